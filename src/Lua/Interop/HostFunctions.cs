using System.Runtime.CompilerServices;

namespace GameHost.Lua.Interop;

/// The host functions of every interpreter, by number: a C closure finds its own through the
/// integer in its first upvalue (an upvalue no script can reach), with one read of the stack and
/// no handle to resolve. Numbers are given and taken back under a lock; a lookup takes none.
internal static class HostFunctions
{
    private static readonly object Gate = new();
    private static HostFunction?[] _all = new HostFunction?[256];
    private static readonly Stack<int> Free = new();
    private static int _next = 1;

    /// Numbers a function for as long as its interpreter lives.
    public static int Add(HostFunction function)
    {
        lock (Gate)
        {
            var id = Free.Count > 0 ? Free.Pop() : _next++;
            if (id >= _all.Length)
            {
                var grown = new HostFunction?[_all.Length * 2];
                Array.Copy(_all, grown, _all.Length);
                Volatile.Write(ref _all, grown);
            }
            _all[id] = function;
            return id;
        }
    }

    /// Takes the numbers of an interpreter that has closed back.
    public static void Remove(List<int> ids)
    {
        lock (Gate)
        {
            foreach (var id in ids)
            {
                _all[id] = null;
                HostEntries.Retarget(id, IntPtr.Zero);
                Free.Push(id);
            }
        }
    }

    /// The function of a number, or null for a number that is none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static HostFunction? At(long id)
    {
        var all = Volatile.Read(ref _all);
        return (ulong)id < (ulong)all.Length ? all[id] : null;
    }
}
