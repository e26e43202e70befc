namespace GameHost.Foundation.Memory;

/// Keeps the garbage that frames make from growing the process. The runtime collects its
/// youngest generation only once that has grown to a budget of the runtime's own, sized after
/// the processor's cache (about 18 MB on a desktop), and every page the generation grew into
/// stays resident after it: a game whose frames each make a few KB of garbage (texts set from
/// the scripts, say) holds that much more memory within a minute or two, and keeps it. An engine
/// asks at the end of each of its frames, between frames, where no frame's work waits for it:
/// once the process has allocated <see cref="Budget"/> bytes since the last collection (this
/// one's or the runtime's), and <see cref="FramesApart"/> frames have passed since it, it
/// collects the youngest generation there, which reuses the pages the garbage took. Frames that
/// allocate nothing are never collected by it, and frames that allocate much are collected by
/// the runtime, as often as ever.
public sealed class YoungGarbage
{
    /// Bytes the process allocates before a frame's end collects them.
    public const long Budget = 2L * 1024 * 1024;

    /// Frames at the least between two collections (a second at 30 frames a second).
    public const int FramesApart = 30;

    private long _mark;
    private int _collections = -1;
    private int _frames;

    /// Collects the youngest generation when the process has allocated <see cref="Budget"/>
    /// bytes (as the runtime counts them without stopping the threads, which lags by some hundred
    /// KB) and <see cref="FramesApart"/> frames have passed since the last collection.
    public void AtFrameEnd()
    {
        _frames++;
        var collections = GC.CollectionCount(0);
        var allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (collections != _collections)
        {
            // a collection since the last look starts the count again
            _mark = allocated;
            _collections = collections;
            _frames = 0;
            return;
        }
        if (_frames < FramesApart || allocated - _mark < Budget) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _mark = GC.GetTotalAllocatedBytes(precise: false);
        _collections = GC.CollectionCount(0);
        _frames = 0;
    }
}
