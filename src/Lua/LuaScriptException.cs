namespace GameHost.Lua;

/// A Lua error that reached host code: the script's message, and the Lua stack traceback at the
/// point the error was raised (empty when none was taken).
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string traceback)
        : base(message)
    {
        LuaTraceback = traceback;
    }

    /// The "stack traceback:" text Lua produced for the error.
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback + "\n" + StackTrace;

    /// Splits a message produced by the traceback handler into message and traceback.
    internal static LuaScriptException FromLuaText(string text)
    {
        const string marker = "\nstack traceback:";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0
            ? new LuaScriptException(text, string.Empty)
            : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
