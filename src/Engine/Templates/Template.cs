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
public sealed class Template
{
    private const int MaxDepth = 64;

    private Template(string name, JsonObject root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    internal JsonObject Root { get; }

    /// Field values already converted from their JSON, by node and type: values (numbers,
    /// vectors, colours, enums) and strings, which every instance can share.
    internal System.Collections.Concurrent.ConcurrentDictionary<(JsonNode, Type), object?> Values { get; } = new();

    // the tree read into building steps on the first instance; edits of the tree drop it
    private TemplatePlan? _plan;

    internal TemplatePlan Plan(TemplateBuilder values) => _plan ??= TemplatePlan.Compile(this, values);

    /// Reads a template; malformed JSON or a root that is not an object is a <see cref="TemplateException"/>.
    public static Template Parse(string json, string name = "template")
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = MaxDepth * 3, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException($"template {name}: not valid JSON ({e.Message})", e);
        }
        if (node is not JsonObject obj) throw new TemplateException($"template {name}: the root must be a JSON object");
        return new Template(name, obj);
    }

    public static Template Load(string path) => Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));

    /// Builds the tree under <paramref name="parent"/> (or at the scene's root). The objects
    /// become active only once every field is set, so creation hooks see the template's values.
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? assets = null) =>
        new TemplateBuilder(this, assets).Build(parent);

    /// Renames the template's root object, for every instance made from now on.
    public void SetRootName(string name)
    {
        Root["name"] = name;
        _plan = null;
    }

    /// Puts every object of the template on the named layer (the root alone when not
    /// <paramref name="recursive"/>), for every instance made from now on.
    public void SetLayer(string layerName, bool recursive)
    {
        if (LayerMask.NameToLayer(layerName) < 0) throw new TemplateException($"template {Name}: unknown layer \"{layerName}\"");
        SetLayer(Root, layerName, recursive, 0);
        _plan = null;
    }

    /// Whether the template's root carries a component of the registered name.
    public bool HasComponent(string typeName) =>
        Root["components"] is JsonArray comps && comps.Any(c => c?["type"]?.GetValue<string>() == typeName);

    /// Adds a component of the registered name, with its default fields, to the template's root.
    public void AddComponent(string typeName)
    {
        if (ComponentRegistry.Resolve(typeName) is null) throw new TemplateException($"template {Name}: unknown component \"{typeName}\"");
        if (Root["components"] is not JsonArray comps) Root["components"] = comps = new JsonArray();
        comps.Add(new JsonObject { ["type"] = typeName });
        _plan = null;
    }

    private static void SetLayer(JsonObject node, string layerName, bool recursive, int depth)
    {
        node["layer"] = layerName;
        if (!recursive || depth >= MaxDepth || node["children"] is not JsonArray children) return;
        foreach (var child in children)
            if (child is JsonObject c) SetLayer(c, layerName, true, depth + 1);
    }
}
