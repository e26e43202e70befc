namespace GameHost.Host;

/// The instance slots of every closed <see cref="Singleton{T}"/> and
/// <see cref="ComponentSingleton{T}"/> type in use, so that tests can empty them all: each type
/// adds its slot when it is first used.
internal static class SingletonSlots
{
    private static readonly Lock Gate = new();
    private static readonly List<Action> Clearers = [];

    internal static void Add(Action clear)
    {
        lock (Gate) Clearers.Add(clear);
    }

    /// Empties every slot: the next <c>Instance</c> of each type makes or finds a new one (tests).
    internal static void ClearAll()
    {
        Action[] clearers;
        lock (Gate) clearers = [.. Clearers];
        foreach (var clear in clearers) clear();
    }
}
