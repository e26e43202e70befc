/*
 * Turns a template's plan into live scene objects. Build creates the whole tree with each object
 * switched off, then fills in the references, then switches the objects on, so nothing wakes up
 * half set. BuildNode and AddComponent walk the plan and leave work for later in _activation and
 * _refs, which belong to one run of Build. The Convert methods turn JSON into field values; they
 * serve the build itself and also the compiling of the plan, which is handed this builder to
 * convert the values all instances share.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Templates;

/// Builds the scene objects of one template instance from the template's plan.
internal sealed class TemplateBuilder(Template template, IAssetResolver? assets)
{
    /// <summary>
    /// The deepest nesting of arrays and lists in one value: the value itself is depth 0 and each
    /// step into an element adds one, so depth 64 still converts and 65 fails.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// The state each object is to have at the end, in creation order, so a parent stands before
    /// its descendants.
    /// </summary>
    private List<(SceneObject Obj, bool Active)> _activation = [];
    /// <summary>
    /// References wait here because the child they name may come later in the tree than the
    /// component that holds them.
    /// </summary>
    private readonly List<(object Target, MemberSetter Member, string Ref, string Path)> _refs = new();

    /// <summary>
    /// Meant for one call per builder, since _refs is not emptied afterwards. A failure on the way
    /// throws out of here, before any object is given its final active state.
    /// </summary>
    public SceneObject Build(Transform? parent)
    {
        var engine = parent?.SceneObject.Engine ?? GameEngine.Require();
        var plan = template.Plan(this);
        _activation = new List<(SceneObject, bool)>(plan.NodeCount);
        var root = BuildNode(plan.Root, engine.Scene, parent, isRoot: true);
        // Runs after the last object exists and before the first is activated, so hooks find
        // references set as well as plain values.
        foreach (var (target, member, refPath, path) in _refs)
            member.Set(target, ResolveRef(root, refPath, member.MemberType, path));
        // Goes backwards so that descendants get their own state before their ancestors. For a
        // root with children A and B, where A holds A1, the order is B, A1, A, root.
        for (var i = _activation.Count - 1; i >= 0; i--) _activation[i].Obj.SetActive(_activation[i].Active);
        // Built answers true only for a large template whose plan was read from JSON for this
        // instance, so ordinary instancing pays for no collection.
        if (template.Built(plan)) GiveBackReading(plan);
        return root;
    }

    // Reading a large template's JSON fills the young generation with parsed parts and the
    // plan's steps, and the collector keeps those pages committed after they die; the first
    // frame drawn after the build then adds the window's own memory on top. A full collection
    // that gives free pages back, before that frame, keeps the two from adding up. Only after a
    // plan was read (once per large template, or again when its weakly kept plan went); the plan
    // outlives it, so that an instance made right after this one still finds it.
    private static void GiveBackReading(TemplatePlan plan)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.KeepAlive(plan);
    }

    // the template's edits (root name, layers, added components) apply on top of the plan
    private SceneObject BuildNode(TemplatePlan.Node node, Scene scene, Transform? parent, bool isRoot = false)
    {
        var path = node.Path;
        // An object under a RectTransform is created as a rect too, even when its node has no
        // "rect" of its own; this also holds for the root, through the parent the caller gave.
        var obj = scene.Create(isRoot && template.RootName is { } rootName ? rootName : node.Name, node.HasRect || parent is RectTransform);
        // Must come before any component is added; the state the template asks for is only noted,
        // for Build to apply.
        obj.SetActive(false);
        _activation.Add((obj, node.Active));
        if (parent is not null) obj.Transform.SetParent(parent, false);
        if (node.Tag is { } tag) obj.Tag = tag;
        // A layer set by SetLayer wins over the node's own, and a numeric layer wins over a named
        // one. With an edit to "UI", a node on layer 5 still goes to "UI"; with no layer given at
        // all, the object keeps the one it was created with.
        var layerEdit = isRoot ? template.RootLayer : template.DescendantLayer;
        if (layerEdit is null && node.Layer is { } l) obj.Layer = l;
        else if ((layerEdit ?? node.LayerName) is { } ln)
        {
            var layer = LayerMask.NameToLayer(ln);
            if (layer < 0) throw Fail(path, $"unknown layer \"{ln}\"");
            obj.Layer = layer;
        }
        var t = obj.Transform;
        // Null means the template does not give the value, and the object's own default stays.
        if (node.Position is { } p) t.LocalPosition = p;
        if (node.Rotation is { } r) t.LocalEulerAngles = r;
        if (node.Scale is { } s) t.LocalScale = s;
        if (node.HasRect && t is RectTransform rt)
        {
            if (node.AnchorMin is { } n1) rt.AnchorMin = n1;
            if (node.AnchorMax is { } n2) rt.AnchorMax = n2;
            if (node.Pivot is { } n3) rt.Pivot = n3;
            if (node.SizeDelta is { } n4) rt.SizeDelta = n4;
            if (node.AnchoredPosition is { } n5) rt.AnchoredPosition = n5;
        }
        foreach (var c in node.Components) AddComponent(obj, c, path);
        if (isRoot)
            foreach (var c in template.AddedComponents) AddComponent(obj, c, path);
        // isRoot is left false here, so the root's new name and added components do not reach the
        // descendants.
        foreach (var child in node.Children) BuildNode(child, scene, t);
        return obj;
    }

    /// <summary>
    /// A step is filled in one of two ways: TransformFields by name, looked up on the type the
    /// created component really has, or Fields through members the plan has already found.
    /// </summary>
    private void AddComponent(SceneObject obj, TemplatePlan.ComponentStep step, string path)
    {
        var component = obj.AddComponent(step.Type);
        if (step.Enabled is { } enabled && component is Behaviour b) b.Enabled = enabled;
        if (step.TransformFields is { } late)
        {
            foreach (var (field, value) in late) SetMember(component, field, value, path);
            return;
        }
        foreach (var f in step.Fields)
        {
            // Value hands the same converted object to every instance, so it must be one that can
            // be shared. The default case converts again each time, which gives every instance its
            // own arrays, lists and nested objects.
            switch (f.Kind)
            {
                case TemplatePlan.FieldKind.Value: f.Member.Set(component, f.Value); break;
                case TemplatePlan.FieldKind.Reference: _refs.Add((component, f.Member, f.Ref!, path)); break;
                case TemplatePlan.FieldKind.Asset: f.Member.Set(component, Asset(f.Ref!, f.Member.MemberType, path)); break;
                default: f.Member.Set(component, Convert(f.Json, f.Member.MemberType, path)); break;
            }
        }
    }

    /// <summary>
    /// Sets one member by name, for the late fields of a component and for the properties of a
    /// nested JSON object.
    /// </summary>
    private void SetMember(object target, string name, JsonNode? value, string path)
    {
        var type = target.GetType();
        var member = MemberSetter.For(type, name) ?? throw Fail(path, $"{type.Name} has no field \"{name}\"");
        // Only a component's own field can wait for a reference. A nested struct is copied into
        // its owner before references are resolved, so a later write would reach only the old box.
        if (value is JsonObject o && o["ref"] is not null && target is Component)
        {
            _refs.Add((target, member, TemplatePlan.Str(o, "ref") ?? "", path));
            return;
        }
        member.Set(target, Convert(value, member.MemberType, path));
    }

    /// <summary>
    /// The field's type decides what the path yields: the object itself, its transform when that
    /// fits the type, or else a component on it. An empty path with a Button field gives the root's
    /// Button; a missing one is an error, not null.
    /// </summary>
    private object? ResolveRef(SceneObject root, string refPath, Type type, string path)
    {
        var t = refPath.Length == 0 ? root.Transform : root.Transform.Find(refPath)
                ?? throw Fail(path, $"reference \"{refPath}\" names no child");
        if (type == typeof(SceneObject)) return t.SceneObject;
        if (type.IsInstanceOfType(t)) return t;
        return t.SceneObject.GetComponent(type) ?? throw Fail(path, $"reference \"{refPath}\" has no {type.Name}");
    }

    /// A value every instance shares, converted once per template (the plan keeps it, so it is
    /// not remembered by its node, which belongs to the JSON the template lets go).
    internal object? ConvertShared(JsonNode node, Type type, string path) => ConvertNode(node, type, path, 0);

    /// <summary>
    /// Remembers shareable results in the template under the node's identity and the type, so the
    /// elements of an array are parsed for the first instance and looked up for later ones. Null
    /// nodes and other types are converted every time.
    /// </summary>
    private object? Convert(JsonNode? node, Type type, string path, int depth = 0)
    {
        if (node is null || !Shareable(type)) return ConvertNode(node, type, path, depth);
        if (template.Values.TryGetValue((node, type), out var known)) return known;
        var value = ConvertNode(node, type, path, depth);
        template.Values[(node, type)] = value;
        return value;
    }

    /// Whether a converted value can serve every instance: immutable, and no asset.
    internal static bool Shareable(Type type)
    {
        // Unwraps nullable types, so an int? is shared just as an int is.
        var u = Nullable.GetUnderlyingType(type) ?? type;
        return u.IsPrimitive || u.IsEnum || u == typeof(string) || u == typeof(decimal) || u == typeof(Vector2) || u == typeof(Vector3)
               || u == typeof(Vector4) || u == typeof(Rect) || u == typeof(Color);
    }

    /// <summary>
    /// Tries the cases in order, and the order counts: an "asset" object is taken first whatever
    /// the field's type, and bool and enum come before the general number case.
    /// </summary>
    private object? ConvertNode(JsonNode? node, Type type, string path, int depth)
    {
        if (depth > MaxDepth) throw Fail(path, "a value is nested too deeply");
        // Null gives the type's default: 0 for an int, but null for an int? or a string.
        if (node is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (node is JsonObject asset && asset["asset"] is JsonValue addr) return ResolveAsset(addr.GetValue<string>(), underlying, path);
            if (underlying == typeof(string)) return node.GetValue<string>();
            if (underlying == typeof(bool)) return node.GetValue<bool>();
            if (underlying.IsEnum)
            {
                // Names must match in case. A number is taken as the underlying value, whether or
                // not the enum names it.
                return node is JsonValue v && v.TryGetValue<string>(out var s)
                    ? Enum.Parse(underlying, s, ignoreCase: false)
                    : Enum.ToObject(underlying, node.GetValue<long>());
            }
            // ChangeType rounds halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4 in
            // an int field; 300 for a byte overflows and is reported as a value that does not fit.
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
                // Alpha is 1 when left out: [1,0,0] is opaque red.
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
            // Engine objects are kept out because they come from an asset or a reference, not from
            // being made here.
            if (node is JsonObject obj && !typeof(EngineObject).IsAssignableFrom(underlying))
            {
                var instance = Activator.CreateInstance(underlying)
                               ?? throw Fail(path, $"cannot make a {underlying.Name}");
                // A struct is filled in inside its box, and the box is then returned for the owner
                // to take.
                foreach (var (k, v) in obj) SetMember(instance, k, v, path);
                return instance;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException or JsonException)
        {
            throw Fail(path, $"value {node.ToJsonString()} does not fit {underlying.Name} ({e.Message})");
        }
        // Reached when no case matches the pair, such as a plain number for a List field.
        throw Fail(path, $"value {node.ToJsonString()} does not fit {underlying.Name}");
    }

    /// The asset at the address for a field of <paramref name="type"/>.
    private object? Asset(string address, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            return ResolveAsset(address, underlying, path);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException or JsonException)
        {
            throw Fail(path, $"asset \"{address}\" does not fit {underlying.Name} ({e.Message})");
        }
    }

    private object? ResolveAsset(string address, Type underlying, string path)
    {
        // Checked only when an address is met, so a template that names no assets builds without a
        // source.
        if (assets is null) throw Fail(path, $"asset \"{address}\" needs an asset source");
        return assets.Resolve(address, underlying) ?? throw Fail(path, $"asset \"{address}\" not found as {underlying.Name}");
    }

    /// Up to four numbers of a JSON array, as the components of a vector.
    private Vector4 Floats(JsonNode node, int n, string path, out int count, bool allowShorter = false)
    {
        // The count must be exactly n, or from 3 to n when shorter is allowed: a colour takes 3 or
        // 4 numbers, not 2 or 5.
        if (node is not JsonArray a || a.Count > n || (!allowShorter && a.Count != n) || a.Count < 3 && allowShorter)
            throw Fail(path, $"expected an array of {n} numbers, got {node.ToJsonString()}");
        count = a.Count;
        var r = Vector4.Zero;
        for (var i = 0; i < a.Count; i++)
        {
            // A null element counts but stays 0.
            if (a[i] is null) continue;
            if (a[i] is not JsonValue v || !v.TryGetValue<double>(out var d))
                throw Fail(path, $"expected an array of {n} numbers, got {node.ToJsonString()}");
            r[i] = (float)d;
        }
        return r;
    }

    internal Vector2 Vector2Of(JsonNode node, string path)
    {
        var a = Floats(node, 2, path, out _);
        return new Vector2(a.X, a.Y);
    }

    internal Vector3 Vector3Of(JsonNode node, string path)
    {
        var a = Floats(node, 3, path, out _);
        return new Vector3(a.X, a.Y, a.Z);
    }

    // from the template's document, read without making nodes when it is an array of numbers
    // (as it nearly always is); anything else is read as a node, which says what is wrong
    internal Vector2 Vector2Of(JsonElement e, string path) =>
        Numbers(e, 2, out var a) ? new Vector2(a.X, a.Y) : Vector2Of(TemplatePlan.Leaf(e)!, path);

    internal Vector3 Vector3Of(JsonElement e, string path) =>
        Numbers(e, 3, out var a) ? new Vector3(a.X, a.Y, a.Z) : Vector3Of(TemplatePlan.Leaf(e)!, path);

    /// <summary>
    /// On false the result may be partly filled and must not be used. A null element also gives
    /// false, and the slower path then reads it: [1,null,3] ends as (1, 0, 3).
    /// </summary>
    private static bool Numbers(JsonElement e, int n, out Vector4 r)
    {
        r = Vector4.Zero;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return false;
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d)) return false;
            r[i++] = (float)d;
        }
        return true;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression;
    /// an empty path leaves out the " at " part.
    /// </summary>
    internal TemplateException Fail(string path, string what) =>
        new($"template {template.Name}{(path.Length > 0 ? " at " + path : "")}: {what}");
}
