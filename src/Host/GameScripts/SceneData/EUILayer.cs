namespace GameHost.Host;

/// The interface's layers: the three stacks, the cache and the layers that share the bottom stack.
[ScriptBound]
public enum EUILayer
{
    /// The bottom stack: parent <c>UIRoot.BottomParent</c>, render layer "UI".
    Bottom = 0,
    /// The upper stack: parent <c>UIRoot.UpperParent</c>, render layer "Upper".
    Upper = 1,
    /// The top stack: parent <c>UIRoot.TopParent</c>, render layer "Top".
    Top = 2,
    /// The cache: parent <c>UIRoot.CacheRoot</c>, render layer "Cache".
    Cache = 3,
    /// Shares the bottom stack's parent; the render layer is left as it is.
    Battle = 4,
    /// Shares the bottom stack's parent; the render layer is left as it is.
    Expand1 = 5,
    /// Shares the bottom stack's parent; the render layer is left as it is.
    Expand2 = 6,
    /// Shares the bottom stack's parent; the render layer is left as it is.
    Expand3 = 7,
}
