using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Templates;

/// Builds the scene objects of one template instance.
internal sealed class TemplateBuilder(Template template, IAssetResolver? assets)
{
    private const int MaxDepth = 64;
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    private readonly List<(SceneObject Obj, bool Active)> _activation = new();
    private readonly List<Action<SceneObject>> _refs = new();

    public SceneObject Build(Transform? parent)
    {
        var engine = GameEngine.Require();
        var root = BuildNode(template.Root, engine.Scene, parent, "", 0);
        foreach (var fix in _refs) fix(root);
        for (var i = _activation.Count - 1; i >= 0; i--) _activation[i].Obj.SetActive(_activation[i].Active);
        return root;
    }

    private SceneObject BuildNode(JsonObject node, Scene scene, Transform? parent, string path, int depth)
    {
        if (depth > MaxDepth) throw Fail(path, "the tree is nested too deeply");
        var name = Str(node, "name") ?? "New Object";
        var isRect = node["rect"] is JsonObject || parent is RectTransform;
        var obj = scene.Create(name, isRect);
        obj.SetActive(false);
        _activation.Add((obj, node["active"] is JsonValue a ? a.GetValue<bool>() : true));
        if (parent is not null) obj.Transform.SetParent(parent, false);
        if (Str(node, "tag") is { } tag) obj.Tag = tag;
        switch (node["layer"])
        {
            case JsonValue v when v.TryGetValue<int>(out var l): obj.Layer = l; break;
            case JsonValue v when v.TryGetValue<string>(out var ln):
                var layer = LayerMask.NameToLayer(ln);
                if (layer < 0) throw Fail(path, $"unknown layer \"{ln}\"");
                obj.Layer = layer;
                break;
        }
        var t = obj.Transform;
        if (node["position"] is { } p) t.LocalPosition = Vector3Of(p, path);
        if (node["rotation"] is { } r) t.LocalEulerAngles = Vector3Of(r, path);
        if (node["scale"] is { } s) t.LocalScale = Vector3Of(s, path);
        if (node["rect"] is JsonObject rect && t is RectTransform rt)
        {
            if (rect["anchorMin"] is { } n1) rt.AnchorMin = Vector2Of(n1, path);
            if (rect["anchorMax"] is { } n2) rt.AnchorMax = Vector2Of(n2, path);
            if (rect["pivot"] is { } n3) rt.Pivot = Vector2Of(n3, path);
            if (rect["sizeDelta"] is { } n4) rt.SizeDelta = Vector2Of(n4, path);
            if (rect["anchoredPosition"] is { } n5) rt.AnchoredPosition = Vector2Of(n5, path);
        }
        if (node["components"] is JsonArray comps)
        {
            foreach (var item in comps)
            {
                if (item is not JsonObject c) throw Fail(path, "a component entry must be an object");
                AddComponent(obj, c, path);
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var item in children)
            {
                if (item is not JsonObject child) throw Fail(path, "a child entry must be an object");
                BuildNode(child, scene, obj.Transform, ChildPath(child, path), depth + 1);
            }
        }
        return obj;
    }

    private void AddComponent(SceneObject obj, JsonObject c, string path)
    {
        var typeName = Str(c, "type") ?? throw Fail(path, "a component entry has no \"type\"");
        var type = ComponentRegistry.Resolve(typeName) ?? throw Fail(path, $"unknown component type \"{typeName}\"");
        var component = obj.AddComponent(type);
        if (component is Behaviour b && c["enabled"] is JsonValue e) b.Enabled = e.GetValue<bool>();
        if (c["fields"] is not JsonObject fields) return;
        foreach (var (field, value) in fields)
            SetMember(component, field, value, path);
    }

    private void SetMember(object target, string name, JsonNode? value, string path)
    {
        var type = target.GetType();
        var member = Members.GetOrAdd((type, name), static k => FindMember(k.Item1, k.Item2))
                     ?? throw Fail(path, $"{type.Name} has no field \"{name}\"");
        var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        if (value is JsonObject o && o["ref"] is not null && target is Component)
        {
            var refPath = Str(o, "ref") ?? "";
            _refs.Add(root => Assign(member, target, ResolveRef(root, refPath, memberType, path)));
            return;
        }
        Assign(member, target, Convert(value, memberType, path));
    }

    private static void Assign(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null)) return f;
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.SetMethod is { IsPublic: true }) return p;
        }
        return null;
    }

    private object? ResolveRef(SceneObject root, string refPath, Type type, string path)
    {
        var t = refPath.Length == 0 ? root.Transform : root.Transform.Find(refPath)
                ?? throw Fail(path, $"reference \"{refPath}\" names no child");
        if (type == typeof(SceneObject)) return t.SceneObject;
        if (type.IsInstanceOfType(t)) return t;
        return t.SceneObject.GetComponent(type) ?? throw Fail(path, $"reference \"{refPath}\" has no {type.Name}");
    }

    private object? Convert(JsonNode? node, Type type, string path, int depth = 0)
    {
        if (node is null || !Shareable(type)) return ConvertNode(node, type, path, depth);
        if (template.Values.TryGetValue((node, type), out var known)) return known;
        var value = ConvertNode(node, type, path, depth);
        template.Values[(node, type)] = value;
        return value;
    }

    /// Whether a converted value can serve every instance: immutable, and no asset.
    private static bool Shareable(Type type)
    {
        var u = Nullable.GetUnderlyingType(type) ?? type;
        return u.IsPrimitive || u.IsEnum || u == typeof(string) || u == typeof(decimal) || u == typeof(Vector2) || u == typeof(Vector3)
               || u == typeof(Vector4) || u == typeof(Rect) || u == typeof(Color);
    }

    private object? ConvertNode(JsonNode? node, Type type, string path, int depth)
    {
        if (depth > MaxDepth) throw Fail(path, "a value is nested too deeply");
        if (node is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (node is JsonObject asset && asset["asset"] is JsonValue addr)
            {
                var address = addr.GetValue<string>();
                if (assets is null) throw Fail(path, $"asset \"{address}\" needs an asset source");
                return assets.Resolve(address, underlying) ?? throw Fail(path, $"asset \"{address}\" not found as {underlying.Name}");
            }
            if (underlying == typeof(string)) return node.GetValue<string>();
            if (underlying == typeof(bool)) return node.GetValue<bool>();
            if (underlying.IsEnum)
            {
                return node is JsonValue v && v.TryGetValue<string>(out var s)
                    ? Enum.Parse(underlying, s, ignoreCase: false)
                    : Enum.ToObject(underlying, node.GetValue<long>());
            }
            if (underlying.IsPrimitive || underlying == typeof(decimal))
                return System.Convert.ChangeType(node.GetValue<double>(), underlying, CultureInfo.InvariantCulture);
            if (underlying == typeof(Vector2)) { var a = Floats(node, 2, path, out _); return new Vector2(a.X, a.Y); }
            if (underlying == typeof(Vector3)) { var a = Floats(node, 3, path, out _); return new Vector3(a.X, a.Y, a.Z); }
            if (underlying == typeof(Vector4)) return Floats(node, 4, path, out _);
            if (underlying == typeof(Rect)) { var a = Floats(node, 4, path, out _); return new Rect(a.X, a.Y, a.Z, a.W); }
            if (underlying == typeof(Color))
            {
                if (node is JsonValue cv && cv.TryGetValue<string>(out var html))
                    return Color.TryParseHtml(html, out var color) ? color : throw Fail(path, $"\"{html}\" is not a colour");
                var a = Floats(node, 4, path, out var count, allowShorter: true);
                return new Color(a.X, a.Y, a.Z, count > 3 ? a.W : 1f);
            }
            if (underlying.IsArray && node is JsonArray arr)
            {
                var et = underlying.GetElementType()!;
                var result = Array.CreateInstance(et, arr.Count);
                for (var i = 0; i < arr.Count; i++) result.SetValue(Convert(arr[i], et, path, depth + 1), i);
                return result;
            }
            if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>) && node is JsonArray list)
            {
                var et = underlying.GetGenericArguments()[0];
                var result = (IList)Activator.CreateInstance(underlying)!;
                foreach (var item in list) result.Add(Convert(item, et, path, depth + 1));
                return result;
            }
            if (node is JsonObject obj && !typeof(EngineObject).IsAssignableFrom(underlying))
            {
                var instance = Activator.CreateInstance(underlying)
                               ?? throw Fail(path, $"cannot make a {underlying.Name}");
                foreach (var (k, v) in obj) SetMember(instance, k, v, path);
                return instance;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException or JsonException)
        {
            throw Fail(path, $"value {node.ToJsonString()} does not fit {underlying.Name} ({e.Message})");
        }
        throw Fail(path, $"value {node.ToJsonString()} does not fit {underlying.Name}");
    }

    /// Up to four numbers of a JSON array, as the components of a vector.
    private Vector4 Floats(JsonNode node, int n, string path, out int count, bool allowShorter = false)
    {
        if (node is not JsonArray a || a.Count > n || (!allowShorter && a.Count != n) || a.Count < 3 && allowShorter)
            throw Fail(path, $"expected an array of {n} numbers, got {node.ToJsonString()}");
        count = a.Count;
        var r = Vector4.Zero;
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] is null) continue;
            if (a[i] is not JsonValue v || !v.TryGetValue<double>(out var d))
                throw Fail(path, $"expected an array of {n} numbers, got {node.ToJsonString()}");
            r[i] = (float)d;
        }
        return r;
    }

    private Vector2 Vector2Of(JsonNode node, string path)
    {
        var a = Floats(node, 2, path, out _);
        return new Vector2(a.X, a.Y);
    }

    private Vector3 Vector3Of(JsonNode node, string path)
    {
        var a = Floats(node, 3, path, out _);
        return new Vector3(a.X, a.Y, a.Z);
    }

    /// A string value of an object, read once per template and shared by its instances.
    private string? Str(JsonObject o, string key)
    {
        if (o[key] is not JsonValue v) return null;
        if (template.Values.TryGetValue((v, typeof(string)), out var known)) return known as string;
        var s = v.TryGetValue<string>(out var read) ? read : null;
        template.Values[(v, typeof(string))] = s;
        return s;
    }

    /// A child's path from the root, made once per template.
    private string ChildPath(JsonObject child, string parentPath)
    {
        if (template.Paths.TryGetValue(child, out var known)) return known;
        var name = Str(child, "name") ?? "New Object";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        template.Paths[child] = path;
        return path;
    }

    private TemplateException Fail(string path, string what) =>
        new($"template {template.Name}{(path.Length > 0 ? " at " + path : "")}: {what}");
}
