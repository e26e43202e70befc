using System.Runtime;
using GameHost.Engine;
using GameHost.Foundation.Memory;
using GameHost.Host;

namespace GameHost.App;

/// Gives back, once per run, what the start-up leaves behind: when the scripts have loaded and
/// the game has put the loading screen away, and its first screen has been drawn, a full
/// compacting collection returns the managed heap's garbage (the packages' reading, the
/// templates' JSON, the interpreter's start) and the C heap hands its free pages back to the
/// system. A game that keeps the loading screen up keeps what it has until it puts it away.
public sealed class StartupRelease : Behaviour
{
    // frames drawn after the loading screen went, so that what the first screen's drawing leaves is garbage too
    private const int FramesAfter = 2;

    private int _framesLeft = FramesAfter;

    /// Watches for the end of the start-up on an object of its own, kept across scene loads.
    public static void Attach()
    {
        var obj = new SceneObject(nameof(StartupRelease));
        obj.DontDestroyOnLoad();
        obj.AddComponent<StartupRelease>();
    }

    protected override void LateUpdate()
    {
        if (MainGame.Existing is not { Loaded: true } || FirstLoadingPanel.Existing is { SceneObject.ActiveInHierarchy: true }) return;
        if (--_framesLeft > 0) return;
        Enabled = false;
        Release();
    }

    /// A full compacting collection, the large-object heap included, and the C heap trimmed.
    public static void Release()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
