namespace GameHost.LocalServices.Http;

/// The faults of one server, per path or for every path, changeable from any thread at run time.
/// A path's own fault wins over the global one.
public sealed class HttpFaults
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.Ordinal);
    private Entry? _global;

    /// Applies <paramref name="fault"/> to every path that has no fault of its own.
    public void SetGlobal(HttpFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate) _global = new Entry(fault);
    }

    /// Applies <paramref name="fault"/> to requests whose path (without the query, as sent) is
    /// <paramref name="path"/>.
    public void Set(string path, HttpFault fault)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(fault);
        if (!path.StartsWith('/') || path.Contains('?'))
            throw new ArgumentException("a fault path begins with '/' and has no query: " + path, nameof(path));
        lock (_gate) _byPath[path] = new Entry(fault);
    }

    public void Clear(string path)
    {
        lock (_gate) _byPath.Remove(path);
    }

    public void ClearGlobal()
    {
        lock (_gate) _global = null;
    }

    public void ClearAll()
    {
        lock (_gate)
        {
            _byPath.Clear();
            _global = null;
        }
    }

    /// The fault for one request to <paramref name="path"/>, counting it against a limited fault.
    internal HttpFault? Take(string path)
    {
        lock (_gate)
        {
            if (_byPath.TryGetValue(path, out Entry? entry))
            {
                if (entry.Use())
                    _byPath.Remove(path);
                return entry.Fault;
            }
            if (_global is { } global)
            {
                if (global.Use())
                    _global = null;
                return global.Fault;
            }
            return null;
        }
    }

    private sealed class Entry(HttpFault fault)
    {
        private int? _left = fault.Count;

        public HttpFault Fault { get; } = fault;

        /// Counts one use; true when the fault is used up.
        public bool Use()
        {
            if (_left is null)
                return false;
            _left--;
            return _left <= 0;
        }
    }
}
