/*
 * Compiles a template's JSON tree into nodes, component steps and field steps that TemplateBuilder
 * replays for each instance. Compile starts at the root; Read recurses through the children,
 * ReadComponent resolves types and ReadField sorts each field by how it must be set. Conversions
 * and error messages come from the builder passed in. Template keeps the plan and uses it for
 * later instances, so nothing belonging to one instance may be stored here, and an edit of the
 * JSON must drop the plan to take effect.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace GameHost.Engine.Templates;

/// A template's JSON read once into the steps that build an instance: names, placements,
/// component types, members and the values that every instance shares, so instancing walks no
/// JSON and looks nothing up. What depends on the instance (assets, references, values that
/// each instance owns) stays as its JSON and is converted per instance.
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

    /// <summary>
    /// Value is ready to assign, Reference waits until the tree is built, and PerInstance is
    /// converted from its JSON on each build.
    /// </summary>
    internal enum FieldKind { Value, Reference, PerInstance }

    /// <summary>
    /// Kind decides which of Value, Ref and Json is meaningful; the others are null. Json may be
    /// null for PerInstance too, when the template says null.
    /// </summary>
    internal readonly record struct FieldStep(MemberSetter Member, FieldKind Kind, object? Value, string? Ref, JsonNode? Json);

    /// Reads the tree; a fault that the JSON alone shows is a <see cref="TemplateException"/> here.
    public static TemplatePlan Compile(Template template, TemplateBuilder values)
    {
        // Passed by reference through the recursion, so it ends as the number of nodes in the
        // tree, root included.
        var count = 0;
        var root = Read(template.Root, "", 0, values, ref count);
        return new TemplatePlan(root, count);
    }

    private static Node Read(JsonObject node, string path, int depth, TemplateBuilder values, ref int count)
    {
        if (depth > MaxDepth) throw values.Fail(path, "the tree is nested too deeply");
        count++;
        // read in the order instancing used to apply them, so the first fault is the one reported
        var name = Str(node, "name") ?? "New Object";
        // Active unless the template holds a plain value that says otherwise; a missing or null
        // entry counts as true.
        var active = node["active"] is not JsonValue a || a.GetValue<bool>();
        int? layer = null;
        string? layerName = null;
        // A whole number is tried before a string. Anything else, such as 1.5 or null, sets
        // neither, and the object keeps its layer.
        switch (node["layer"])
        {
            case JsonValue v when v.TryGetValue<int>(out var l): layer = l; break;
            case JsonValue v when v.TryGetValue<string>(out var ln): layerName = ln; break;
        }
        var position = node["position"] is { } p ? values.Vector3Of(p, path) : (Vector3?)null;
        var rotation = node["rotation"] is { } r ? values.Vector3Of(r, path) : (Vector3?)null;
        var scale = node["scale"] is { } s ? values.Vector3Of(s, path) : (Vector3?)null;
        // A "rect" that is not an object is treated as absent, so the anchors and sizes below all
        // stay null.
        var rect = node["rect"] as JsonObject;
        var anchorMin = rect?["anchorMin"] is { } n1 ? values.Vector2Of(n1, path) : (Vector2?)null;
        var anchorMax = rect?["anchorMax"] is { } n2 ? values.Vector2Of(n2, path) : (Vector2?)null;
        var pivot = rect?["pivot"] is { } n3 ? values.Vector2Of(n3, path) : (Vector2?)null;
        var sizeDelta = rect?["sizeDelta"] is { } n4 ? values.Vector2Of(n4, path) : (Vector2?)null;
        var anchoredPosition = rect?["anchoredPosition"] is { } n5 ? values.Vector2Of(n5, path) : (Vector2?)null;
        var components = Array.Empty<ComponentStep>();
        if (node["components"] is JsonArray comps)
        {
            components = new ComponentStep[comps.Count];
            for (var i = 0; i < comps.Count; i++)
            {
                // A null entry fails here too, so the array has no gaps for the builder to meet.
                if (comps[i] is not JsonObject c) throw values.Fail(path, "a component entry must be an object");
                components[i] = ReadComponent(c, path, values);
            }
        }
        var children = Array.Empty<Node>();
        if (node["children"] is JsonArray kids)
        {
            children = new Node[kids.Count];
            for (var i = 0; i < kids.Count; i++)
            {
                if (kids[i] is not JsonObject child) throw values.Fail(path, "a child entry must be an object");
                // Uses the same fallback as the child's own Read, so the path agrees with the name
                // the object gets.
                var childName = Str(child, "name") ?? "New Object";
                // Under the root, Child gets the path "Child"; its child Button gets
                // "Child/Button".
                children[i] = Read(child, path.Length == 0 ? childName : path + "/" + childName, depth + 1, values, ref count);
            }
        }
        return new Node
        {
            Name = name,
            Path = path,
            HasRect = rect is not null,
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

    private static ComponentStep ReadComponent(JsonObject c, string path, TemplateBuilder values)
    {
        var typeName = Str(c, "type") ?? throw values.Fail(path, "a component entry has no \"type\"");
        // The type is fixed in the plan, so registering another type under this name later does
        // not change a plan already compiled.
        var type = ComponentRegistry.Resolve(typeName) ?? throw values.Fail(path, $"unknown component type \"{typeName}\"");
        // Types that are not behaviours ignore "enabled", and a behaviour without it gets null,
        // which leaves its state alone.
        var enabled = typeof(Behaviour).IsAssignableFrom(type) && c["enabled"] is JsonValue e ? e.GetValue<bool>() : (bool?)null;
        if (c["fields"] is not JsonObject fields) return new ComponentStep { Type = type, Enabled = enabled };
        // Must come before the fields are read, since their names are checked against the actual
        // transform on each build.
        if (typeof(Transform).IsAssignableFrom(type)) return new ComponentStep { Type = type, Enabled = enabled, TransformFields = fields };
        var steps = new FieldStep[fields.Count];
        var i = 0;
        // Steps keep the order of the JSON, so property setters run in the order the template
        // lists them.
        foreach (var (name, value) in fields) steps[i++] = ReadField(type, name, value, path, values);
        return new ComponentStep { Type = type, Enabled = enabled, Fields = steps };
    }

    private static FieldStep ReadField(Type type, string name, JsonNode? value, string path, TemplateBuilder values)
    {
        // A misspelt field fails while the plan is compiled, even if the component sits deep in
        // the tree.
        var member = MemberSetter.For(type, name) ?? throw values.Fail(path, $"{type.Name} has no field \"{name}\"");
        // Checked before the member's type, so a reference is never converted as a value. A "ref"
        // that is not a string counts as "", the root.
        if (value is JsonObject o && o["ref"] is not null)
            return new FieldStep(member, FieldKind.Reference, null, Str(o, "ref") ?? "", null);
        // Three cases wait for the instance: null, a type each instance must own, such as a list,
        // and an asset, which depends on the resolver given to that build.
        if (value is null || !TemplateBuilder.Shareable(member.MemberType) || value is JsonObject { } asset && asset["asset"] is JsonValue)
            return new FieldStep(member, FieldKind.PerInstance, null, null, value);
        // Converted once here: "#FF0000" for a colour is parsed now and only assigned later.
        return new FieldStep(member, FieldKind.Value, values.ConvertShared(value, member.MemberType, path), null, null);
    }

    /// <summary>
    /// Null for a missing key, a JSON null or a value that is not a string, such as 5; each caller
    /// chooses its own fallback or error.
    /// </summary>
    internal static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
