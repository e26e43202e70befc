using System.Text.Json.Nodes;
using GameHost.Engine;
using GameHost.Engine.Templates;
using GameHost.Host;

namespace GameHost.App;

/// The boot scene built into the program: the object carrying the entry component, whose
/// play mode the command line chooses.
public static class BootScene
{
    private const string Resource = "GameHost.App.Boot.boot.json";

    /// Registers the host's components by name and builds the boot scene in the running engine.
    public static SceneObject Build(GamePlayMode playMode) => Prepare(playMode).Instantiate();

    /// Registers the host's components by name and reads the boot scene, with the play mode set:
    /// everything but creating its objects, which needs the run's configuration.
    public static Template Prepare(GamePlayMode playMode)
    {
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        var root = ReadTemplate();
        var main = FindComponent(root, nameof(Main)) ?? throw new TemplateException("boot scene: no Main component");
        var fields = main["fields"] as JsonObject ?? new JsonObject();
        main["fields"] = fields;
        fields[nameof(Main._PlayMode)] = playMode.ToString();
        return Template.Parse(root.ToJsonString(), "BootScene");
    }

    private static JsonObject ReadTemplate()
    {
        using var stream = typeof(BootScene).Assembly.GetManifestResourceStream(Resource)
                           ?? throw new InvalidOperationException("the boot scene is missing from the program");
        return JsonNode.Parse(stream) as JsonObject ?? throw new TemplateException("boot scene: the root must be a JSON object");
    }

    private static JsonObject? FindComponent(JsonObject node, string type)
    {
        if (node["components"] is JsonArray components)
        {
            foreach (var c in components)
                if (c is JsonObject o && (string?)o["type"] == type) return o;
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
                if (child is JsonObject o && FindComponent(o, type) is { } found) return found;
        }
        return null;
    }
}
