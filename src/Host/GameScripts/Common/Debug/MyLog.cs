using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using GameHost.Engine.Platform;
using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// The host's own log in front of the engine log: one switch, tagged and frame-stamped info
/// lines, and colour markup by tag in development runs.
[ScriptBound]
public static class MyLog
{
    private const string TracebackMarker = "\nstack traceback";

    static MyLog() => SetDefaults();

    /// The tag of a line logged without one ("Default" at the start).
    public static string TagDefault;
    /// The colour of a tag that has none of its own ("909090" at the start).
    public static string ColorDefault;

    // Replaced whole on every change, so the network threads that write lines never read a
    // table while the main thread changes it.
    private static Dictionary<string, string> LogColorDict;

    /// The switch: when off, every line except <see cref="ForceLog"/> is dropped.
    public static bool Enabled { get; set; }

    /// Whether lines carry the colour markup of development runs (on when the engine says it
    /// runs as the editor).
    public static bool EditorFormat => Application.IsEditor;

    /// Writes an info line, the frame number, the tag ("Default" when none) and the message, while the switch is on.
    public static void Log(object? msg, string? tag = "")
    {
        if (Enabled) EngineLog.Info(FormatLine(msg, tag));
    }

    /// Writes the same info line as <c>Log</c>, whatever the switch says.
    public static void ForceLog(object? msg, string? tag = "") => EngineLog.Info(FormatLine(msg, tag));

    /// Writes the message as a warning while the switch is on.
    public static void LogWarning(object? msg)
    {
        if (Enabled) EngineLog.Warning(TextOf(msg));
    }

    /// Writes a warning of the format filled from the arguments ("{0}", "{1}", ...) while the switch is on; a format that names a missing argument fails with a format error and writes nothing.
    public static void LogWarningFormat(string? format, params object?[]? args)
    {
        if (Enabled) EngineLog.Warning(Fill(format, args));
    }

    /// Writes the message as an error while the switch is on.
    public static void LogError(object? msg)
    {
        if (Enabled) EngineLog.Error(TextOf(msg));
    }

    /// Writes an error of the format filled from the arguments while the switch is on; a format that names a missing argument fails with a format error and writes nothing.
    public static void LogErrorFormat(string? format, params object?[]? args)
    {
        if (Enabled) EngineLog.Error(Fill(format, args));
    }

    /// Sets the colour (six hexadecimal digits, no "#") of a tag; empty arguments are ignored.
    public static void SetLogColor(string? tag, string? color)
    {
        if (string.IsNullOrEmpty(tag) || string.IsNullOrEmpty(color)) return;
        var next = new Dictionary<string, string>(Volatile.Read(ref LogColorDict), StringComparer.Ordinal) { [tag] = color };
        Volatile.Write(ref LogColorDict, next);
    }

    internal static string FormatLine(object? msg, string? tag)
    {
        if (string.IsNullOrEmpty(tag)) tag = TagDefault;
        var text = TextOf(msg);
        var frame = Time.FrameCount.ToString(CultureInfo.InvariantCulture);
        if (!EditorFormat) return string.Concat(frame, "[", tag, "] ", text);

        var color = Volatile.Read(ref LogColorDict).TryGetValue(tag, out var c) ? c : ColorDefault;
        var split = text.IndexOf(TracebackMarker, StringComparison.Ordinal);
        var head = split >= 1 ? text[..split] : text;
        var tail = split >= 1 ? text[split..] : "";
        return new StringBuilder(text.Length + 40)
            .Append("<color=#").Append(color).Append('>')
            .Append(frame).Append(" 【").Append(tag).Append("】 ")
            .Append(head).Append("</color>").Append(tail)
            .ToString();
    }

    internal static string TextOf(object? msg) => msg switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => msg.ToString() ?? "",
    };

    // Composite formatting: a format that names a missing argument, or is malformed, raises its
    // format error to the caller before anything is written.
    private static string Fill(string? format, object?[]? args) =>
        format is null ? "" : string.Format(CultureInfo.InvariantCulture, format, args ?? []);

    /// Back to the switch on, the default tag and colour and the start's colour table (tests).
    internal static void ResetForTests() => SetDefaults();

    [MemberNotNull(nameof(TagDefault), nameof(ColorDefault), nameof(LogColorDict))]
    private static void SetDefaults()
    {
        TagDefault = "Default";
        ColorDefault = "909090";
        LogColorDict = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [TagDefault] = ColorDefault,
            ["场景"] = "ff0000",
            ["战斗"] = "00ff00",
            ["加载"] = "0000ff",
        };
        Enabled = true;
    }
}
