namespace GameHost.Host;

/// The plane a spring-bone chain is kept in: none, or the plane at right angles to the parent
/// bone's x, y or z axis.
[ScriptBound]
public enum FreezeAxis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 3,
}
