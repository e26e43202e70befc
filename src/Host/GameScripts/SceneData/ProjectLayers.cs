using GameHost.Engine;

namespace GameHost.Host;

/// The game's render layers. The engine names a few layers of its own; the game adds the
/// interface stacks' layers, the cache, the battle and three spare ones.
public static class ProjectLayers
{
    /// The layers the game adds, by number.
    private static readonly (int Layer, string Name)[] Layers =
    [
        (8, "Forward"), (9, "Upper"), (10, "Top"), (11, "Cache"), (12, "Battle"),
        (13, "Expand1"), (14, "Expand2"), (15, "Expand3"),
    ];

    /// Names the game's layers (the engine's own keep theirs); safe to call again.
    public static void Define()
    {
        foreach (var (layer, name) in Layers)
            if (LayerMask.LayerToName(layer) != name) LayerMask.SetName(layer, name);
    }

    /// The mask of the named layers, defining them first.
    public static int Mask(params string[] names)
    {
        Define();
        return LayerMask.GetMask(names);
    }
}
