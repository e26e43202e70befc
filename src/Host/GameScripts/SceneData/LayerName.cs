namespace GameHost.Host;

/// The render layers' names, for the scripts.
[ScriptBound]
public static class LayerName
{
    /// The render layer "Default".
    public const string Default = "Default";
    /// The render layer "UI", of the ordinary panels.
    public const string UI = "UI";
    /// The render layer "Upper", of the upper stack.
    public const string UpperUI = "Upper";
    /// The render layer "Top", of the top stack.
    public const string TopUI = "Top";
    /// The render layer "Cache", which no camera draws.
    public const string CacheUI = "Cache";
    /// The render layer "Battle", of the battle world.
    public const string Battle = "Battle";
    /// The render-layer name "Expand1".
    public const string Expand1 = "Expand1";
    /// The render-layer name "Expand2".
    public const string Expand2 = "Expand2";
    /// The render-layer name "Expand3".
    public const string Expand3 = "Expand3";
}
