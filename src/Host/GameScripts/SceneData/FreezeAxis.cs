namespace GameHost.Host;

/// The plane a spring-bone chain is kept in: none, or the plane at right angles to the parent
/// bone's x, y or z axis.
[ScriptBound]
public enum FreezeAxis
{
    /// The chain moves freely.
    None = 0,
    /// The chain is kept in the plane at right angles to its parent bone's x axis.
    X = 1,
    /// The chain is kept in the plane at right angles to its parent bone's y axis.
    Y = 2,
    /// The chain is kept in the plane at right angles to its parent bone's z axis.
    Z = 3,
}
