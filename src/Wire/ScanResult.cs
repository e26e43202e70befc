namespace GameHost.Wire;

/// What <see cref="MessagePackScanner.Measure"/> found.
public enum ScanResult
{
    /// A whole value is present; its length is known.
    Complete,
    /// The bytes end inside the value: wait for more.
    Incomplete,
    /// The bytes are not MessagePack (or nest deeper than allowed).
    Invalid,
}
