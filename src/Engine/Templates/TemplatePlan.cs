using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHost.Engine.Templates;

/// A template's JSON read once into the steps that build an instance: names, placements,
/// component types, members and the values that every instance shares, so instancing walks no
/// JSON and looks nothing up. What depends on the instance (assets, references, values that
/// each instance owns) is resolved or converted per instance, the values each instance owns from
/// their own small JSON.
internal sealed class TemplatePlan
{
    /// <summary>
    /// The root is depth 0, so a tree may have 65 levels.
    /// </summary>
    private const int MaxDepth = 64;

    private TemplatePlan(Node root, int count)
    {
        Root = root;
        NodeCount = count;
    }

    public Node Root { get; }

    /// Objects in one instance.
    public int NodeCount { get; }

    /// <summary>
    /// One object to create. A null placement, tag or layer means the template gave none, and the
    /// builder then leaves the object's own value.
    /// </summary>
    internal sealed class Node
    {
        public required string Name { get; init; }
        /// <summary>
        /// Names joined by slashes below the root, which is itself "". Used to say where a fault
        /// lies.
        /// </summary>
        public required string Path { get; init; }
        /// <summary>
        /// True even for an empty "rect" object, which asks for a rect without setting any of it.
        /// </summary>
        public bool HasRect { get; init; }
        public bool Active { get; init; } = true;
        public string? Tag { get; init; }
        /// <summary>
        /// At most one of Layer and LayerName is set; the name is turned into a number on each
        /// build.
        /// </summary>
        public int? Layer { get; init; }
        public string? LayerName { get; init; }
        public Vector3? Position { get; init; }
        public Vector3? Rotation { get; init; }
        public Vector3? Scale { get; init; }
        public Vector2? AnchorMin { get; init; }
        public Vector2? AnchorMax { get; init; }
        public Vector2? Pivot { get; init; }
        public Vector2? SizeDelta { get; init; }
        public Vector2? AnchoredPosition { get; init; }
        public ComponentStep[] Components { get; init; } = [];
        public Node[] Children { get; init; } = [];
    }

    /// <summary>
    /// One component to add. Fields and TransformFields are never both filled: a transform type
    /// uses the second, other types the first.
    /// </summary>
    internal sealed class ComponentStep
    {
        public required Type Type { get; init; }
        public bool? Enabled { get; init; }
        public FieldStep[] Fields { get; init; } = [];
        /// Fields of a transform entry: the transform the object has decides their members.
        public JsonObject? TransformFields { get; init; }
    }

    internal enum FieldKind { Value, Reference, Asset, PerInstance }

    /// A field's step: its shared value, its reference's child path or its asset's address
    /// (<see cref="Ref"/>), or its own JSON, parsed apart from the template's, for what each
    /// instance converts anew.
    internal readonly record struct FieldStep(MemberSetter Member, FieldKind Kind, object? Value, string? Ref, JsonNode? Json);

    /// Reads the tree, the root's children each from its own part; a fault that the JSON alone
    /// shows is a <see cref="TemplateException"/> here. What the plan keeps holds nothing of the
    /// parsed parts.
    public static TemplatePlan Compile(TemplateParts parts, string name, TemplateBuilder values)
    {
        var count = 0;
        using var root = parts.ParseRoot(name);
        var node = Read(root.RootElement, "", 0, values, ref count, (parts, name));
        return new TemplatePlan(node, count);
    }

    private static Node Read(JsonElement node, string path, int depth, TemplateBuilder values, ref int count,
        (TemplateParts Parts, string Name)? apart = null)
    {
        if (depth > MaxDepth) throw values.Fail(path, "the tree is nested too deeply");
        count++;
        // read in the order instancing used to apply them, so the first fault is the one reported
        var name = Str(node, "name") ?? "New Object";
        var active = Leaf(node, "active") is not JsonValue a || a.GetValue<bool>();
        int? layer = null;
        string? layerName = null;
        switch (Leaf(node, "layer"))
        {
            case JsonValue v when v.TryGetValue<int>(out var l): layer = l; break;
            case JsonValue v when v.TryGetValue<string>(out var ln): layerName = ln; break;
        }
        var position = Present(node, "position", out var p) ? values.Vector3Of(p, path) : (Vector3?)null;
        var rotation = Present(node, "rotation", out var r) ? values.Vector3Of(r, path) : (Vector3?)null;
        var scale = Present(node, "scale", out var s) ? values.Vector3Of(s, path) : (Vector3?)null;
        var hasRect = node.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.Object;
        Vector2? Rect(string key) => hasRect && Present(rect, key, out var n) ? values.Vector2Of(n, path) : null;
        var anchorMin = Rect("anchorMin");
        var anchorMax = Rect("anchorMax");
        var pivot = Rect("pivot");
        var sizeDelta = Rect("sizeDelta");
        var anchoredPosition = Rect("anchoredPosition");
        var components = Array.Empty<ComponentStep>();
        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            components = new ComponentStep[comps.GetArrayLength()];
            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw values.Fail(path, "a component entry must be an object");
                components[i++] = ReadComponent(c, path, values);
            }
        }
        var children = Array.Empty<Node>();
        if (apart is var (parts, templateName))
        {
            children = new Node[parts.ChildCount];
            for (var i = 0; i < children.Length; i++)
            {
                using var child = parts.ParseChild(i, templateName);
                children[i] = ReadChild(child.RootElement, path, depth, values, ref count);
            }
        }
        else if (node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
        {
            children = new Node[kids.GetArrayLength()];
            var i = 0;
            foreach (var child in kids.EnumerateArray()) children[i++] = ReadChild(child, path, depth, values, ref count);
        }
        return new Node
        {
            Name = name,
            Path = path,
            HasRect = hasRect,
            Active = active,
            Tag = Str(node, "tag"),
            Layer = layer,
            LayerName = layerName,
            Position = position,
            Rotation = rotation,
            Scale = scale,
            AnchorMin = anchorMin,
            AnchorMax = anchorMax,
            Pivot = pivot,
            SizeDelta = sizeDelta,
            AnchoredPosition = anchoredPosition,
            Components = components,
            Children = children,
        };
    }

    private static Node ReadChild(JsonElement child, string path, int depth, TemplateBuilder values, ref int count)
    {
        if (child.ValueKind != JsonValueKind.Object) throw values.Fail(path, "a child entry must be an object");
        var childName = Str(child, "name") ?? "New Object";
        return Read(child, path.Length == 0 ? childName : path + "/" + childName, depth + 1, values, ref count);
    }

    private static ComponentStep ReadComponent(JsonElement c, string path, TemplateBuilder values)
    {
        var typeName = Str(c, "type") ?? throw values.Fail(path, "a component entry has no \"type\"");
        var type = ComponentRegistry.Resolve(typeName) ?? throw values.Fail(path, $"unknown component type \"{typeName}\"");
        var enabled = typeof(Behaviour).IsAssignableFrom(type) && Leaf(c, "enabled") is JsonValue e ? e.GetValue<bool>() : (bool?)null;
        if (!c.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) return new ComponentStep { Type = type, Enabled = enabled };
        if (typeof(Transform).IsAssignableFrom(type)) return new ComponentStep { Type = type, Enabled = enabled, TransformFields = (JsonObject)Detached(fields)! };
        var steps = new List<FieldStep>();
        foreach (var field in fields.EnumerateObject()) steps.Add(ReadField(type, field.Name, field.Value, path, values));
        return new ComponentStep { Type = type, Enabled = enabled, Fields = steps.ToArray() };
    }

    private static FieldStep ReadField(Type type, string name, JsonElement value, string path, TemplateBuilder values)
    {
        var member = MemberSetter.For(type, name) ?? throw values.Fail(path, $"{type.Name} has no field \"{name}\"");
        if (value.ValueKind == JsonValueKind.Object)
        {
            if (Leaf(value, "ref") is not null) return new FieldStep(member, FieldKind.Reference, null, Str(value, "ref") ?? "", null);
            if (Str(value, "asset") is { } address) return new FieldStep(member, FieldKind.Asset, null, address, null);
        }
        if (value.ValueKind == JsonValueKind.Null || !TemplateBuilder.Shareable(member.MemberType)
            || value.ValueKind == JsonValueKind.Object && Leaf(value, "asset") is JsonValue)
            return new FieldStep(member, FieldKind.PerInstance, null, null, Detached(value));
        return new FieldStep(member, FieldKind.Value, values.ConvertShared(Leaf(value)!, member.MemberType, path), null, null);
    }

    /// The value at <paramref name="key"/> as a node over the document (null when it is missing
    /// or null), for reading only while the plan is compiled.
    private static JsonNode? Leaf(JsonElement o, string key) => o.TryGetProperty(key, out var v) ? Leaf(v) : null;

    /// Whether <paramref name="key"/> holds a value that is not null.
    private static bool Present(JsonElement o, string key, out JsonElement v) =>
        o.TryGetProperty(key, out v) && v.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined);

    internal static JsonNode? Leaf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => JsonObject.Create(v),
        JsonValueKind.Array => JsonArray.Create(v),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => JsonValue.Create(v),
    };

    /// A copy of the value that holds nothing of the template's document, for the plan to keep.
    private static JsonNode? Detached(JsonElement v) =>
        v.ValueKind == JsonValueKind.Null ? null : JsonNode.Parse(v.GetRawText(), documentOptions: Template.Options);

    internal static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Null for a missing key, a JSON null or a value that is not a string, such as 5; each caller
    /// chooses its own fallback or error.
    /// </summary>
    internal static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
