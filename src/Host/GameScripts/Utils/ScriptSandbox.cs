using GameHost.Engine.Platform;
using GameHost.Foundation.Storage;

namespace GameHost.Host;

/// The sandbox of the paths the scripts name, over the application's folders: the one the
/// interpreter is given as it starts (<see cref="LuaMgr.ScriptOptions"/>), and the one the file
/// toolboxes follow.
public static class ScriptSandbox
{
    /// The content folder the run reads its game from, readable by the scripts; set by the run
    /// configuration (none: only the data folder and the built-in files).
    public static string? ContentFolder { get; set; }

    /// The scripts' sandbox: while the host's interpreter runs, the folders it was given when it
    /// started (changing the settings afterwards moves nothing); before, those of the settings
    /// (<see cref="FromSettings"/>).
    public static FileSandbox ForScripts() => LuaMgr.luaEnv?.Sandbox ?? FromSettings();

    /// The data folder (<see cref="Application.PersistentDataPath"/>) to read and write; the
    /// built-in files (<see cref="Application.StreamingAssetsPath"/>) and the content folder to
    /// read, as the host has set them up by now.
    public static FileSandbox FromSettings() =>
        new(Application.PersistentDataPath, [Application.StreamingAssetsPath, ContentFolder]);
}
