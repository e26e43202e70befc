namespace GameHost.Engine.Logging;

/// Severity of an engine log line.
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
