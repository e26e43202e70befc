using GameHost.Engine.Platform;
using GameHost.Foundation.Storage;

namespace GameHost.Engine.Storage;

/// The sandbox of the paths the scripts name, over the application's folders.
public static class ScriptSandbox
{
    /// The content folder the run reads its game from, readable by the scripts; set by the run
    /// configuration (none: only the data folder and the built-in files).
    public static string? ContentFolder { get; set; }

    /// The scripts' sandbox: the data folder (<see cref="Application.PersistentDataPath"/>) to read
    /// and write; the built-in files (<see cref="Application.StreamingAssetsPath"/>) and the
    /// content folder to read.
    public static FileSandbox ForScripts() =>
        new(Application.PersistentDataPath, [Application.StreamingAssetsPath, ContentFolder]);
}
