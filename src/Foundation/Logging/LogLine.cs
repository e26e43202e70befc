namespace GameHost.Foundation.Logging;

/// One line of the engine log: its severity, its text and the frame it was written in.
public readonly record struct LogLine(LogLevel Level, string Text, int Frame);
