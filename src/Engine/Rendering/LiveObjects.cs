namespace GameHost.Engine.Rendering;

/// The engine's lists of enabled cameras and renderers the drawing walks: joining or leaving one changes
/// what is drawn, so the scene counts as changed.
internal static class LiveObjects
{
    public static void Join<T>(List<T>? live, T item) where T : Component
    {
        if (live is null) return;
        if (!live.Contains(item)) live.Add(item);
        item.Engine?.Stamps.StructureChanged();
    }

    public static void Leave<T>(List<T>? live, T item) where T : Component
    {
        if (live is null) return;
        live.Remove(item);
        item.Engine?.Stamps.StructureChanged();
    }
}
