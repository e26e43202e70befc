namespace GameHost.Foundation.Logging;

/// A sink that keeps every line written while it is attached; tests read what the code logged.
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogLine> _lines = new();

    public LogCapture() => EngineLog.AddSink(this);

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Write(in LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => EngineLog.RemoveSink(this);
}
