namespace GameHost.Engine;

/// The change counters of one engine's scene, which the caches of what the scene shows
/// (interface layout, placement and the draw list) compare with the values they were built at.
internal sealed class EngineStamps
{
    /// Counts every change of parent, order, activity or layer of a transform (and of placement
    /// while nobody listens to <see cref="GameEngine.PlacementListener"/>), and whatever else
    /// changes the structure of what is drawn (canvases, masks, groups, layout settings, the
    /// cameras and renderers that draw).
    public int Structure { get; private set; }

    /// Counts changes that alter what is drawn without moving anything (tints, materials).
    public int Content { get; private set; }

    public void StructureChanged() => Structure++;

    public void ContentChanged() => Content++;
}
