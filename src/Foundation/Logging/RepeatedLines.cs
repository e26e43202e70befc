using System.Globalization;

namespace GameHost.Foundation.Logging;

/// Collapses a line written over and over: the first is written, the repeats that follow it are
/// only counted, and their count is written as one line before the next different line (or when
/// the writer flushes). Not thread-safe: its writer holds its own lock around it.
public sealed class RepeatedLines
{
    private LogLevel _lastLevel;
    private string? _lastText;
    private int _repeats;

    /// Whether <paramref name="line"/> is to be written. When it ends a run of repeats,
    /// <paramref name="countLine"/> is the count line to write before it; otherwise null.
    public bool Take(in LogLine line, out LogLine? countLine)
    {
        if (line.Level == _lastLevel && string.Equals(line.Text, _lastText, StringComparison.Ordinal))
        {
            _repeats++;
            countLine = null;
            return false;
        }
        countLine = Flush();
        _lastLevel = line.Level;
        _lastText = line.Text;
        return true;
    }

    /// The count line of a run of repeats not yet told, or null; the run is then told.
    public LogLine? Flush()
    {
        if (_repeats == 0) return null;
        var count = _repeats;
        _repeats = 0;
        return new LogLine(_lastLevel, CountText(count), 0);
    }

    public static string CountText(int count) => string.Format(CultureInfo.InvariantCulture,
        "(the line above repeated {0} more time{1})", count, count == 1 ? "" : "s");
}
