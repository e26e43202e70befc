namespace GameHost.Engine.Rendering;

/// The lists of enabled cameras and renderers the drawing walks: joining or leaving one changes
/// what is drawn, so the scene counts as changed.
internal static class LiveObjects
{
    public static void Join<T>(List<T> live, T item)
    {
        if (!live.Contains(item)) live.Add(item);
        Transform.ChangeStamp++;
    }

    public static void Leave<T>(List<T> live, T item)
    {
        live.Remove(item);
        Transform.ChangeStamp++;
    }
}
