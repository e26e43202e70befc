namespace GameHost.Host;

/// The scripts' general toolbox, one static class split by subject over several files.
[ScriptBound]
public static partial class Util;
