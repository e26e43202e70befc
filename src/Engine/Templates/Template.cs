using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHost.Engine.Templates;

/// A JSON description of a tree of scene objects with their components and field values:
/// <code>
/// { "name": "Panel", "active": true, "tag": "Untagged", "layer": "UI",
///   "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///   "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "sizeDelta": [0,0], "anchoredPosition": [0,0] },
///   "components": [ { "type": "Image", "enabled": true, "fields": { "Color": "#FF0000", "Sprite": { "asset": "bg" } } },
///                   { "type": "Button", "fields": { "TargetGraphic": { "ref": "" } } } ],
///   "children": [ ... ] }
/// </code>
/// Component types are resolved through <see cref="ComponentRegistry"/>; "ref" values are child
/// paths from the template's root ("" is the root itself); "asset" values are asset addresses.
/// The JSON is read once, into the plan the first instance is built from, and then let go: the
/// template keeps only the plan (the edits below apply on top of it). A large template that can
/// read its JSON again holds its plan only weakly between instances: a scene built once from it
/// does not keep the steps that built it, and another instance reads the JSON again if they went.
public sealed class Template
{
    private const int MaxDepth = 64;

    internal static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth * 3,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    private readonly Lock _gate = new();
    // the JSON, until the plan is built from it
    private TemplateParts? _parts;
    private volatile TemplatePlan? _plan;
    // a large template's plan between instances, and how it reads its JSON again when it went
    private readonly WeakReference<TemplatePlan?> _lastPlan = new(null);
    private readonly Func<byte[]>? _reread;
    private readonly bool _large;
    // whether the plan was read from the JSON for the instance being built
    private bool _compiled;
    // the type names of the root's components, as written and as added
    private readonly List<string> _rootComponents;
    private readonly List<TemplatePlan.ComponentStep> _addedComponents = new();

    /// A template of this many bytes of JSON or more, which can read it again, lets its plan go
    /// between instances: it weighs several times as much as the JSON.
    internal const int LargeTemplateBytes = 256 * 1024;

    private Template(string name, TemplateParts parts, Func<byte[]>? reread)
    {
        Name = name;
        _parts = parts;
        _reread = reread;
        _large = reread is not null && parts.Length >= LargeTemplateBytes;
        using var root = parts.ParseRoot(name);
        _rootComponents = RootComponentNames(root.RootElement);
    }

    public string Name { get; }

    /// The root object's name when <see cref="SetRootName"/> changed it.
    internal string? RootName { get; private set; }

    /// The layer <see cref="SetLayer"/> put the root on, and its descendants.
    internal string? RootLayer { get; private set; }
    internal string? DescendantLayer { get; private set; }

    /// Components <see cref="AddComponent"/> added to the root, after the template's own.
    internal TemplatePlan.ComponentStep[] AddedComponents
    {
        get
        {
            lock (_gate) return _addedComponents.ToArray();
        }
    }

    /// Field values converted from their JSON, by node and type, for the values every instance
    /// converts anew (inside arrays and objects): the numbers, vectors, colours, enums and strings
    /// among them, which every instance can share.
    internal System.Collections.Concurrent.ConcurrentDictionary<(JsonNode, Type), object?> Values { get; } = new();

    /// The building steps, read from the JSON on the first instance; the JSON is let go once they
    /// are (a template that fails to read keeps it, and fails again on the next instance).
    internal TemplatePlan Plan(TemplateBuilder values)
    {
        if (_plan is { } plan) return plan;
        lock (_gate)
        {
            if (_plan is not null) return _plan;
            if (_lastPlan.TryGetTarget(out var kept) && kept is not null) return _plan = kept;
            _parts ??= TemplateParts.Split(_reread!(), Name);
            _plan = TemplatePlan.Compile(_parts, Name, values);
            _parts = null;
            _compiled = true;
            return _plan;
        }
    }

    /// Called once an instance is built from <paramref name="plan"/>: a large template holds it
    /// weakly from now on, and the values converted for it with it. True when the plan had just
    /// been read from the JSON: what the reading allocated is garbage now.
    internal bool Built(TemplatePlan plan)
    {
        if (!_large) return false;
        lock (_gate)
        {
            if (!ReferenceEquals(_plan, plan)) return false;
            _lastPlan.SetTarget(plan);
            _plan = null;
            Values.Clear();
            var compiled = _compiled;
            _compiled = false;
            return compiled;
        }
    }

    /// Reads a template; malformed JSON or a root that is not an object is a <see cref="TemplateException"/>.
    public static Template Parse(string json, string name = "template") => Parse(Encoding.UTF8.GetBytes(json), name);

    /// Reads a template from its UTF-8 bytes, which it keeps until its first instance (a byte
    /// sequence that is not UTF-8 reads as the replacement character).
    public static Template Parse(byte[] utf8Json, string name = "template") => Parse(utf8Json, name, null);

    /// Reads a template from its UTF-8 bytes; <paramref name="reread"/>, when given, reads the
    /// same bytes again from where they came from, for a large template that let its plan go.
    public static Template Parse(byte[] utf8Json, string name, Func<byte[]>? reread) =>
        new(name, TemplateParts.Split(utf8Json, name), reread);

    public static Template Load(string path) => Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// Builds the tree under <paramref name="parent"/> (or at the scene's root). The objects
    /// become active only once every field is set, so creation hooks see the template's values.
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? assets = null) =>
        new TemplateBuilder(this, assets).Build(parent);

    /// Renames the template's root object, for every instance made from now on.
    public void SetRootName(string name) => RootName = name;

    /// Puts every object of the template on the named layer (the root alone when not
    /// <paramref name="recursive"/>), for every instance made from now on.
    public void SetLayer(string layerName, bool recursive)
    {
        if (LayerMask.NameToLayer(layerName) < 0) throw new TemplateException($"template {Name}: unknown layer \"{layerName}\"");
        RootLayer = layerName;
        if (recursive) DescendantLayer = layerName;
    }

    /// Whether the template's root carries a component of the registered name.
    public bool HasComponent(string typeName)
    {
        lock (_gate) return _rootComponents.Contains(typeName);
    }

    /// Adds a component of the registered name, with its default fields, to the template's root.
    public void AddComponent(string typeName)
    {
        var type = ComponentRegistry.Resolve(typeName) ?? throw new TemplateException($"template {Name}: unknown component \"{typeName}\"");
        lock (_gate)
        {
            _addedComponents.Add(new TemplatePlan.ComponentStep { Type = type });
            _rootComponents.Add(typeName);
        }
    }

    private static List<string> RootComponentNames(JsonElement root)
    {
        var names = new List<string>();
        if (!root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return names;
        foreach (var c in comps.EnumerateArray())
            if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String)
                names.Add(t.GetString()!);
        return names;
    }
}
