namespace GameHost.Lua.Interop;

/// Something Lua can call (see <see cref="Callbacks"/>): it reads its arguments from the stack of
/// L, pushes its results and answers how many. It reports failure by throwing. Each one the
/// interpreter holds has a number (<see cref="HostFunctions"/>), which its C closure keeps as its
/// first upvalue.
internal abstract class HostFunction
{
    /// A compiled call the entry makes itself instead of <see cref="Call"/>, with
    /// <see cref="Env"/>: set by a function that is one method taking whatever it is given.
    public Binding.Invoker? Direct { get; protected set; }

    public LuaEnv? Env { get; protected set; }

    /// The number the interpreter keeps the function by (<see cref="HostFunctions"/>); 0 until kept.
    public int Id { get; internal set; }

    private bool _entryChosen;

    /// The typed entry written at build time for what the function calls (see
    /// <see cref="TypedEntries"/>), or zero for none.
    protected virtual IntPtr TypedEntry => IntPtr.Zero;

    /// Has the function's own native entry, once built, call its typed entry instead of the shared
    /// managed one, before its first call: a function entered that way compiles no invoker unless
    /// a call falls back to the shared way.
    internal void ChooseEntry()
    {
        if (_entryChosen || Id == 0) return;
        _entryChosen = true;
        var entry = TypedEntry;
        if (entry != IntPtr.Zero) HostEntries.Retarget(Id, entry);
    }

    public abstract int Call(IntPtr L);

    /// The error of an argument the direct call could not take, worded as <see cref="Call"/> would.
    public virtual LuaRaise ArgumentError(IntPtr L, Binding.LuaArgumentError e) => new(e.Message);
}
