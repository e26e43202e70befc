using System.Runtime;
using GameHost.Engine;
using GameHost.Host;

namespace GameHost.App;

/// The runtime's record of what the start-up compiles, kept in the data folder: a run that
/// finds one has those methods compiled ahead on other cores while the start-up goes on, so
/// the start-up's own work is not held up by the compiler. The record is written anew once the
/// scripts have loaded (that is where the start-up ends) and is simply not used when the program
/// has changed since.
public sealed class StartupProfile : Behaviour
{
    public const string FileName = "startup.jitprofile";

    private static bool _recording;

    /// Starts the record, using the one a former run left in <paramref name="dataDir"/>.
    public static void Begin(string dataDir)
    {
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(FileName);
        _recording = true;
    }

    /// Watches for the end of the start-up on an object of its own, kept across scene loads.
    public static void Attach()
    {
        var obj = new SceneObject(nameof(StartupProfile));
        obj.DontDestroyOnLoad();
        obj.AddComponent<StartupProfile>();
    }

    protected override void LateUpdate()
    {
        if (MainGame.Existing is not { Loaded: true }) return;
        End();
        Enabled = false;
    }

    /// Writes the record and stops recording.
    public static void End()
    {
        if (!_recording) return;
        _recording = false;
        ProfileOptimization.StartProfile(null);
    }
}
