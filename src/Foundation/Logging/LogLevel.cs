namespace GameHost.Foundation.Logging;

/// Severity of an engine log line.
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
