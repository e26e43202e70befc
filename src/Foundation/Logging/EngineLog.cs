using System.Collections.Concurrent;
using GameHost.Foundation.Threading;

namespace GameHost.Foundation.Logging;

/// The engine log. Callable from any thread: a line goes to every sink at once, and to the
/// main-thread subscribers when their frame loop next pumps (<see cref="DeliverPending"/>). A line
/// longer than <see cref="MaxLineLength"/> keeps its start and says how much of it was cut.
public static class EngineLog
{
    public const int DefaultMaxLineLength = 16 * 1024;

    private static int _maxLineLength = DefaultMaxLineLength;

    /// The most characters a line keeps (at least 256); the rest is cut, and the line says how many.
    public static int MaxLineLength
    {
        get => Volatile.Read(ref _maxLineLength);
        set => Volatile.Write(ref _maxLineLength, Math.Max(256, value));
    }

    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [ConsoleSink.Instance];
    private static Subscription[] _subscriptions = [];

    /// Frame number stamped on lines; the frame loop keeps it current.
    public static Func<int> FrameSource { get; set; } = static () => 0;

    /// Whether lines also go to standard error (on by default; tests may turn it off).
    public static bool EchoToConsole
    {
        get => Array.IndexOf(_sinks, ConsoleSink.Instance) >= 0;
        set
        {
            if (value) AddSink(ConsoleSink.Instance);
            else RemoveSink(ConsoleSink.Instance);
        }
    }

    public static void Info(string? text) => Write(LogLevel.Info, text);
    public static void Warning(string? text) => Write(LogLevel.Warning, text);
    public static void Error(string? text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string? text) => WriteLine(level, Capped(text ?? string.Empty));

    /// Writes a line of which only the start is at hand: <paramref name="start"/> holds its first
    /// characters (at least <see cref="MaxLineLength"/> of them when it is longer) and
    /// <paramref name="length"/> says how many characters the whole line has. The line is the one
    /// <see cref="Write(LogLevel, string)"/> would write for the whole text, which a caller with a
    /// long text in another form thus never has to build.
    public static void Write(LogLevel level, ReadOnlySpan<char> start, long length) =>
        WriteLine(level, Capped(start, length, MaxLineLength));

    private static void WriteLine(LogLevel level, string text)
    {
        var line = new LogLine(level, text, FrameSource());
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(line); }
            catch { /* a failing sink never breaks the caller */ }
        }
        foreach (var subscription in Volatile.Read(ref _subscriptions))
            if (subscription.Owner is not { Released: true }) subscription.Pending.Enqueue(line);
    }

    /// The text as a line keeps it: whole when short enough, else its start (not splitting a
    /// character made of two code units) followed by how many characters were cut.
    public static string Capped(string text)
    {
        var max = MaxLineLength;
        return text.Length <= max ? text : Capped(text, text.Length, max);
    }

    private static string Capped(ReadOnlySpan<char> start, long length, int max)
    {
        if (length <= max) return start[..(int)length].ToString();
        if (start.Length < max) throw new ArgumentException($"the start of a line of {length} characters holds fewer than {max}", nameof(start));
        var keep = char.IsHighSurrogate(start[max - 1]) ? max - 1 : max;
        return string.Concat(start[..keep], string.Format(System.Globalization.CultureInfo.InvariantCulture,
            " …({0} more characters cut)", length - keep));
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) < 0) _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// Subscribes to lines delivered on the main thread, in the order they were written: the
    /// main thread of the flow that subscribes, when its frame loop next pumps (a subscription
    /// made where no main thread was claimed is delivered by whichever frame loop pumps first).
    public static IDisposable Subscribe(Action<LogLine> onLine)
    {
        ArgumentNullException.ThrowIfNull(onLine);
        var subscription = new Subscription(onLine, MainThread.ClaimInForce());
        lock (Gate) _subscriptions = [.. _subscriptions, subscription];
        return subscription;
    }

    /// Hands the lines written since the last call to the subscribers of this main thread.
    public static void DeliverPending()
    {
        var subscriptions = Volatile.Read(ref _subscriptions);
        if (subscriptions.Length == 0) return;
        var claim = MainThread.ClaimInForce();
        foreach (var subscription in subscriptions)
        {
            if (subscription.Owner is { } owner && !ReferenceEquals(owner, claim)) continue;
            while (subscription.Pending.TryDequeue(out var line))
            {
                try { subscription.OnLine(line); }
                catch { /* a subscriber's fault must not stop delivery */ }
            }
        }
    }

    private sealed class Subscription(Action<LogLine> onLine, MainThreadClaim? owner) : IDisposable
    {
        public Action<LogLine> OnLine { get; } = onLine;

        public MainThreadClaim? Owner { get; } = owner;

        public ConcurrentQueue<LogLine> Pending { get; } = new();

        public void Dispose()
        {
            lock (Gate) _subscriptions = _subscriptions.Where(s => !ReferenceEquals(s, this)).ToArray();
        }
    }

    /// Standard error, with a line repeated over and over written once and then its count, as
    /// the log file does; a count still untold is written when the process ends.
    private sealed class ConsoleSink : ILogSink
    {
        public static readonly ConsoleSink Instance = new();

        private readonly Lock _gate = new();
        private readonly RepeatedLines _repeats = new();

        private ConsoleSink() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

        public void Write(in LogLine line)
        {
            lock (_gate)
            {
                if (!_repeats.Take(line, out var count)) return;
                if (count is { } c) WriteLine(c);
                WriteLine(line);
            }
        }

        private void Flush()
        {
            lock (_gate)
            {
                if (_repeats.Flush() is { } count) WriteLine(count);
            }
        }

        private static void WriteLine(in LogLine line) => Console.Error.WriteLine(Prefix(line.Level) + line.Text);
    }

    /// What a line of this level begins with in the file and on standard error.
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };
}
