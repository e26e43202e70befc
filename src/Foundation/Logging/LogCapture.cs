namespace GameHost.Foundation.Logging;

/// A sink that keeps the lines written while it is attached; tests read what the code logged.
/// It keeps the lines of its own flow of work (the code that made it, and the threads and tasks
/// that code starts), so captures of work running side by side see each their own.
public sealed class LogCapture : ILogSink, IDisposable
{
    private static readonly AsyncLocal<LogCapture?> InFlow = new();

    private readonly List<LogLine> _lines = new();
    private readonly LogCapture? _outer;

    public LogCapture()
    {
        _outer = InFlow.Value;
        InFlow.Value = this;
        EngineLog.AddSink(this);
    }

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
        // sinks are written on the writing thread: its flow says whose line it is
        if (!Keeps(InFlow.Value)) return;
        lock (_lines) _lines.Add(line);
    }

    /// Whether a line written under <paramref name="writer"/> (the innermost capture of the
    /// writing flow) is this capture's: this one, or one made inside this one's flow.
    private bool Keeps(LogCapture? writer)
    {
        for (var c = writer; c is not null; c = c._outer)
            if (ReferenceEquals(c, this)) return true;
        return false;
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(this);
        if (ReferenceEquals(InFlow.Value, this)) InFlow.Value = _outer;
    }
}
