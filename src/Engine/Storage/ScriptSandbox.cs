using GameHost.Engine.Platform;
using GameHost.Foundation.Storage;

namespace GameHost.Engine.Storage;

/// The sandbox of the paths the scripts name, over the application's folders.
public static class ScriptSandbox
{
    private static FileSandbox? _fixed;

    /// The content folder the run reads its game from, readable by the scripts; set by the run
    /// configuration (none: only the data folder and the built-in files).
    public static string? ContentFolder { get; set; }

    /// The scripts' sandbox: the data folder (<see cref="Application.PersistentDataPath"/>) to read
    /// and write; the built-in files (<see cref="Application.StreamingAssetsPath"/>) and the
    /// content folder to read. Once the interpreter has started, the folders it fixed
    /// (<see cref="FixForScripts"/>): changing those settings afterwards moves nothing.
    public static FileSandbox ForScripts() => Volatile.Read(ref _fixed) ?? FromSettings();

    /// Fixes the scripts' sandbox to the folders the host has set up by now; the interpreter does
    /// it as it starts, and keeps the answer.
    public static FileSandbox FixForScripts()
    {
        var sandbox = FromSettings();
        Volatile.Write(ref _fixed, sandbox);
        return sandbox;
    }

    /// Lets go of a fixed sandbox (its interpreter has ended).
    public static void Release(FileSandbox sandbox) => Interlocked.CompareExchange(ref _fixed, null, sandbox);

    private static FileSandbox FromSettings() =>
        new(Application.PersistentDataPath, [Application.StreamingAssetsPath, ContentFolder]);
}
