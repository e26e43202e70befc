using GameHost.Engine;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host;

/// The scripts' way to add a component: by a name from a fixed table.
public static partial class Util
{
    private static Dictionary<string, Type>? types;

    /// Adds a new component of the type registered under the name (matched exactly) to the
    /// object; an unknown name is an error of the calling script and adds nothing.
    public static Component AddComponent(SceneObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(typeName);
        types ??= new Dictionary<string, Type>(StringComparer.Ordinal)
        {
            ["Image"] = typeof(Image),
            ["LuaBehaviour"] = typeof(LuaBehaviour),
            ["TextOutLine"] = typeof(TextOutLine),
            ["DragBehaviour"] = typeof(DragBehaviour),
            ["EventTriggerBehaviour"] = typeof(EventTriggerBehaviour),
            ["CustomImage"] = typeof(CustomImage),
            ["CanvasGroupEffect"] = typeof(CanvasGroupEffect),
            ["MiniGameBullet"] = typeof(MiniGameBullet),
            ["CollisionTriggle"] = typeof(CollisionTriggle),
        };
        if (!types.TryGetValue(typeName, out var type))
            throw new KeyNotFoundException($"no component named \"{typeName}\" can be added by name");
        return go.AddComponent(type);
    }
}
