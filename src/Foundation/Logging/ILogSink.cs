namespace GameHost.Foundation.Logging;

/// Receives every engine log line at the moment it is written, on the writing thread.
public interface ILogSink
{
    void Write(in LogLine line);
}
