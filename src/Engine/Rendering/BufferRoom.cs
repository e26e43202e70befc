namespace GameHost.Engine.Rendering;

/// Room of buffers that grow by doubling and are then kept from frame to frame: once a buffer has
/// been filled, the part of it that its largest filling left unused is given back, so a list that
/// reached 81,000 vertices does not hold room for 131,072 for the rest of the run.
internal static class BufferRoom
{
    /// What a buffer keeps past the largest filling seen: an eighth, for small changes of the
    /// filling to need no new array.
    private static int Room(int peak) => peak + peak / 8 + 64;

    /// Whether a buffer of <paramref name="length"/> is worth cutting to <paramref name="room"/>:
    /// more than a fifth of it would go.
    private static bool Worth(int length, int room) => length - room > length / 5;

    /// Cuts <paramref name="array"/>, of which <paramref name="used"/> elements are filled, down
    /// to room for the largest filling so far (<paramref name="peak"/>, updated here).
    public static void Trim<T>(ref T[] array, int used, ref int peak)
    {
        peak = Math.Max(peak, used);
        var room = Room(peak);
        if (Worth(array.Length, room)) Array.Resize(ref array, room);
    }

    /// Makes room in an empty <paramref name="array"/> for <paramref name="needed"/> elements and
    /// the spare room kept past them, at once, instead of by doubling through arrays that become
    /// garbage (when it has less; what it held is not kept).
    public static void Ensure<T>(ref T[] array, int needed, ref int peak)
    {
        peak = Math.Max(peak, needed);
        if (array.Length < needed) array = new T[Room(peak)];
    }

    /// Makes room in <paramref name="array"/>, of which <paramref name="used"/> elements are
    /// filled, for <paramref name="more"/> elements about to be added, at once.
    public static void Ensure<T>(ref T[] array, int used, int more, ref int peak)
    {
        var needed = used + more;
        peak = Math.Max(peak, needed);
        if (array.Length < needed) Array.Resize(ref array, Room(peak));
    }

    /// The same for a list.
    public static void Trim<T>(List<T> list, ref int peak)
    {
        peak = Math.Max(peak, list.Count);
        var room = Room(peak);
        if (Worth(list.Capacity, room)) list.Capacity = room;
    }
}
