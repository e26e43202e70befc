namespace GameHost.Host;

/// The scripts' general toolbox, one static class split by subject over several files.
[ScriptBound]
public static partial class Util
{
    /// Back to the log switches on, and no component table or grey material made yet (tests).
    internal static void ResetForTests()
    {
        EnableLog = EnableLogWarning = EnableLogError = true;
        types = null;
        _GrayMat = null;
    }
}
