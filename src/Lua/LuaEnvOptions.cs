using GameHost.Foundation.Storage;
using GameHost.Lua.Interop;

namespace GameHost.Lua;

/// What the host gives an interpreter as it starts: its bounds, the folders its scripts' files
/// are confined to and what <c>os.exit</c> does. The sandbox is fixed for the interpreter's life:
/// nothing a script does, and nothing the host changes later, moves it.
public sealed record LuaEnvOptions
{
    public LuaLimits Limits { get; init; } = LuaLimits.Default;

    /// The folders the scripts' files are confined to; none gives <see cref="DefaultSandbox"/>.
    public FileSandbox? Sandbox { get; init; }

    /// Called by <c>os.exit(code)</c> with the exit code; none leaves <c>os.exit</c> saying in the
    /// log that no host quits, and the script goes on.
    public Action<int>? Quit { get; init; }

    // The ways of the platforms without the native pieces, for tests to exercise here: host
    // functions entered through one shared stub or through none (see Callbacks), the watchdog's
    // hook on all the time, the allocator without its native fast path.
    internal HostEntryKind Entry { get; init; }

    internal bool HookOnAllTheTime { get; init; }

    internal bool ManagedAllocator { get; init; }

    /// The sandbox of an interpreter the host gives none: a data folder in the system's temporary
    /// folder, and the built-in files beside the program to read.
    public static FileSandbox DefaultSandbox() =>
        new(Path.Combine(Path.GetTempPath(), "gamehost"), [Path.Combine(AppContext.BaseDirectory, "StreamingAssets")]);
}
