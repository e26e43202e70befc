using System.Globalization;
using GameHost.Device.Manifest;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// The bounds of the scripts' interpreter: how long one call from the host into Lua may run before
/// the watchdog stops it, and how much memory the interpreter may hold. The command line's values
/// (<see cref="TimeLimitSeconds"/>, <see cref="MemoryLimitMiB"/>) come before the manifest's
/// meta-data "luaTimeLimit" (seconds) and "luaMemoryLimit" (MiB); without either the defaults hold
/// (5 s, 1 GiB). 0 turns a bound off. Not bound for the scripts.
public static class ScriptLimits
{
    public const string TimeLimitKey = "luaTimeLimit";
    public const string MemoryLimitKey = "luaMemoryLimit";

    /// Seconds a call may run, from the command line; null leaves it to the manifest.
    public static double? TimeLimitSeconds { get; set; }

    /// MiB the interpreter may hold, from the command line; null leaves it to the manifest.
    public static long? MemoryLimitMiB { get; set; }

    /// The limits the interpreter starts with.
    public static LuaLimits Resolve()
    {
        var seconds = TimeLimitSeconds ?? FromManifest(TimeLimitKey);
        var mib = MemoryLimitMiB is { } m ? m : FromManifest(MemoryLimitKey) is { } fromManifest ? (long)fromManifest : (long?)null;
        var time = seconds is { } s ? TimeSpan.FromSeconds(s) : LuaLimits.DefaultCallTime;
        var memory = mib is { } b ? b * 1024 * 1024 : LuaLimits.DefaultMemoryBytes;
        EngineLog.Info($"Lua limits: {(time > TimeSpan.Zero ? time.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s a call" : "no time limit")}, "
                       + $"{(memory > 0 ? (memory / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB" : "no memory ceiling")}");
        return new LuaLimits(time, memory);
    }

    /// A limit of the manifest: a whole number, or a text holding a number; null when absent
    /// or unusable (said in the log).
    private static double? FromManifest(string key)
    {
        var meta = ApplicationManifest.MetaData;
        if (!meta.ContainsKey(key)) return null;
        var text = meta.GetString(key);
        double value = meta.GetInt(key);
        if (text is not null && !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) value = -1;
        if (value >= 0 && double.IsFinite(value) && value <= int.MaxValue) return value;
        EngineLog.Warning($"manifest: {key} must be a number, 0 or more; the default is used");
        return null;
    }
}
