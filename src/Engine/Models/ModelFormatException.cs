namespace GameHost.Engine.Models;

/// A model file that could not be read, with what was wrong and in which file.
public sealed class ModelFormatException(string message, Exception? inner = null) : Exception(message, inner);
