/*
 * Holds only string constants, whose values the compiler copies into the C# code that uses them.
 */
namespace GameHost.Host;

/// The render layers' names, for the scripts.
[ScriptBound]
public static class LayerName
{
    public const string Default = "Default";
    public const string UI = "UI";
    /// <summary>
    /// From here to CacheUI the text lacks the identifier's UI suffix: UpperUI yields "Upper".
    /// </summary>
    public const string UpperUI = "Upper";
    public const string TopUI = "Top";
    public const string CacheUI = "Cache";
    public const string Battle = "Battle";
    public const string Expand1 = "Expand1";
    public const string Expand2 = "Expand2";
    public const string Expand3 = "Expand3";
}
