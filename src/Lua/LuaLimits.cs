namespace GameHost.Lua;

/// The bounds of one interpreter. <see cref="CallTime"/>: how long a single call from the host into
/// Lua may run before the watchdog interrupts it with an error; <see cref="MemoryBytes"/>: how much
/// memory the interpreter may hold before script code is refused more ("not enough memory").
/// Zero turns a bound off.
public readonly record struct LuaLimits(TimeSpan CallTime, long MemoryBytes)
{
    public static readonly TimeSpan DefaultCallTime = TimeSpan.FromSeconds(5);

    public const long DefaultMemoryBytes = 1L << 30;

    public static LuaLimits Default => new(DefaultCallTime, DefaultMemoryBytes);
}
