namespace GameHost.Engine.Templates;

/// A template that cannot be read or built; the message says what and where.
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);
