namespace GameHost.Engine.Rendering;

/// The lists of enabled cameras and renderers the drawing walks: joining or leaving one changes
/// what is drawn, so the scene counts as changed.
internal static class LiveObjects
{
    public static void Join<T>(List<T> live, T item) where T : Component
    {
        if (!live.Contains(item)) live.Add(item);
        item.Engine?.Stamps.StructureChanged();
    }

    public static void Leave<T>(List<T> live, T item) where T : Component
    {
        live.Remove(item);
        item.Engine?.Stamps.StructureChanged();
    }
}
