namespace GameHost.Packages.Sources;

/// The verified bytes of bundles in use, by file name, so that loading several assets of one
/// bundle reads and checks it once. Unloading unused assets trims it.
internal sealed class BundleCache
{
    private readonly Dictionary<string, byte[]> _bundles = new(StringComparer.Ordinal);

    public byte[] Get(string name, Func<byte[]> read)
    {
        lock (_bundles)
        {
            if (_bundles.TryGetValue(name, out var bytes)) return bytes;
        }
        var loaded = read();
        lock (_bundles) return _bundles.TryAdd(name, loaded) ? loaded : _bundles[name];
    }

    public int Count
    {
        get { lock (_bundles) return _bundles.Count; }
    }

    /// Drops every bundle not in <paramref name="inUse"/>; answers how many were dropped.
    public int Trim(IReadOnlySet<string> inUse)
    {
        lock (_bundles)
        {
            var drop = _bundles.Keys.Where(k => !inUse.Contains(k)).ToList();
            foreach (var k in drop) _bundles.Remove(k);
            return drop.Count;
        }
    }
}
