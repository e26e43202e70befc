using System.Globalization;
using System.Text;
using GameHost.Foundation.Logging;

namespace GameHost.App;

/// Appends every engine log line to a file, from any thread: each line with its time, a line
/// repeated over and over written once and then its count, and the file rotated by size (the
/// current one, then ".1", ".2", ... up to <see cref="KeptFiles"/> older ones).
internal sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int KeptFiles = 3;

    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly Func<DateTime> _clock;
    private readonly RepeatedLines _repeats = new();
    private StreamWriter _writer;
    private long _size;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, Func<DateTime>? clock = null)
    {
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _clock = clock ?? (() => DateTime.Now);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (File.Exists(_path) && new FileInfo(_path).Length >= _maxBytes) Rotate();
        _writer = Open(out _size);
    }

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            if (!_repeats.Take(line, out var count)) return;
            if (count is { } c) Append(c.Level, c.Text);
            Append(line.Level, line.Text);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_repeats.Flush() is { } count) Append(count.Level, count.Text);
            _writer.Dispose();
        }
    }

    private void Append(LogLevel level, string? text)
    {
        var formatted = _clock().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + EngineLog.Prefix(level) + text;
        var bytes = Encoding.UTF8.GetByteCount(formatted) + 1;
        if (_size > 0 && _size + bytes > _maxBytes)
        {
            _writer.Dispose();
            Rotate();
            _writer = Open(out _size);
        }
        _writer.WriteLine(formatted);
        _size += bytes;
    }

    private StreamWriter Open(out long size)
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        // Starts from the existing length, so text from an earlier run counts towards the limit.
        size = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    // gamehost.log → .1 → .2 → ... ; the oldest kept file is replaced.
    private void Rotate()
    {
        // Goes from the oldest down, .2 to .3 and then .1 to .2, so no file is overwritten before
        // it has moved.
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            var from = $"{_path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{_path}.{i + 1}", overwrite: true);
        }
        File.Move(_path, _path + ".1", overwrite: true);
    }
}
