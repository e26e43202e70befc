using System.Globalization;

namespace GameHost.App;

/// The program's command line. <see cref="Parse"/> never throws: a bad command line comes back
/// with <see cref="Error"/> set to a one-line message.
public sealed class CommandLineOptions
{
    public const string Usage =
        "usage: GameHost [--headless] [--frames N] [--screenshot FILE] [--window WxH] [--manifest FILE] [--data-dir DIR] [--play-mode 0-2] [--offline] [--content DIR] [--lua-time-limit SECONDS] [--lua-memory-limit MIB]";

    public bool Headless { get; private set; }

    /// Stop after this many frames; null runs until the window closes or the game quits.
    public int? Frames { get; private set; }

    /// Where to write a PNG of the last frame (window only).
    public string? ScreenshotPath { get; private set; }

    /// The window's drawing area, as given; null fits the design size into the screen.
    public (int Width, int Height)? WindowSize { get; private set; }

    /// A meta-data JSON file replacing the built-in manifest.
    public string? ManifestPath { get; private set; }

    /// Folder of preferences, cache and logs; null for the user's data folder.
    public string? DataDir { get; private set; }

    /// Play mode of the entry component (0 to 2); 2, the host play mode, unless given.
    public int PlayMode { get; private set; } = 2;

    /// Whether --play-mode was given.
    public bool PlayModeGiven { get; private set; }

    /// The offline play mode, from the built-in files of the default run's packages.
    public bool Offline { get; private set; }

    /// The content folder the default run builds its packages from, in place of content/demo.
    public string? ContentDir { get; private set; }

    /// Seconds one call from the host into Lua may run (0: no limit); null leaves it to the manifest.
    public double? LuaTimeLimit { get; private set; }

    /// MiB the Lua interpreter may hold (0: no ceiling); null leaves it to the manifest.
    public long? LuaMemoryLimit { get; private set; }

    public bool Help { get; private set; }

    public string? Error { get; private set; }

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                o.Help = true;
                continue;
            }
            if (!seen.Add(arg) && arg.StartsWith("--", StringComparison.Ordinal))
                return o.Fail($"option {arg} is given twice");
            switch (arg)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out var frames) || !int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return o.Fail("--frames needs a whole number of frames, 1 or more");
                    o.Frames = n;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var shot)) return o.Fail("--screenshot needs a file name");
                    o.ScreenshotPath = shot;
                    break;
                case "--window":
                    if (!TryValue(args, ref i, out var size) || ParseSize(size) is not { } wh)
                        return o.Fail($"--window needs a size WIDTHxHEIGHT from 1x1 to {MaxWindowSide}x{MaxWindowSide}, as 1280x720");
                    o.WindowSize = wh;
                    break;
                case "--manifest":
                    if (!TryValue(args, ref i, out var manifest)) return o.Fail("--manifest needs a file name");
                    o.ManifestPath = manifest;
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, out var dir)) return o.Fail("--data-dir needs a folder");
                    o.DataDir = dir;
                    break;
                case "--play-mode":
                    if (!TryValue(args, ref i, out var mode) || !int.TryParse(mode, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m > 4)
                        return o.Fail("--play-mode needs a mode from 0 to 2");
                    // the web and WeChat play modes have no desktop form
                    if (m > 2)
                        return o.Fail($"--play-mode {m} ({(m == 3 ? "web" : "WeChat")}) is not run by the desktop host: give 0 (content folder), 1 (offline) or 2 (host)");
                    o.PlayMode = m;
                    o.PlayModeGiven = true;
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--content":
                    if (!TryValue(args, ref i, out var content)) return o.Fail("--content needs a folder");
                    o.ContentDir = content;
                    break;
                case "--lua-time-limit":
                    if (!TryValue(args, ref i, out var seconds) || !double.TryParse(seconds, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
                        || !double.IsFinite(s) || s > int.MaxValue)
                        return o.Fail("--lua-time-limit needs a number of seconds, 0 or more (0: no limit)");
                    o.LuaTimeLimit = s;
                    break;
                case "--lua-memory-limit":
                    if (!TryValue(args, ref i, out var mib) || !long.TryParse(mib, NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b > 1L << 32)
                        return o.Fail("--lua-memory-limit needs a whole number of MiB, 0 or more (0: no ceiling)");
                    o.LuaMemoryLimit = b;
                    break;
                default:
                    return o.Fail(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument {arg}");
            }
        }
        if (o.Offline && o.PlayModeGiven && o.PlayMode != 1)
            return o.Fail("--offline is the play mode 1: it cannot be used with another --play-mode");
        if (o.Offline) o.PlayMode = 1;
        if (o.Headless && o.ScreenshotPath is not null)
            return o.Fail("--screenshot needs the window: it cannot be used with --headless");
        if (o.Headless && o.WindowSize is not null)
            return o.Fail("--window sizes the window: it cannot be used with --headless");
        return o;
    }

    private const int MaxWindowSide = 16384;

    private static (int, int)? ParseSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2) return null;
        return int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w is >= 1 and <= MaxWindowSide
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is >= 1 and <= MaxWindowSide
            ? (w, h)
            : null;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }
        value = "";
        return false;
    }

    private CommandLineOptions Fail(string message)
    {
        Error = message;
        return this;
    }
}
