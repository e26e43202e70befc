namespace GameHost.Host;

/// The interface's layers: the three stacks, the cache and the layers that share the bottom stack.
[ScriptBound]
public enum EUILayer
{
    Bottom = 0,
    Upper = 1,
    Top = 2,
    Cache = 3,
    Battle = 4,
    Expand1 = 5,
    Expand2 = 6,
    Expand3 = 7,
}
