using GameHost.Engine.Logging;

namespace GameHost.App;

/// Appends every engine log line to a file, from any thread.
internal sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(in LogLine line)
    {
        var prefix = line.Level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        lock (_gate) _writer.WriteLine(prefix + line.Text);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
