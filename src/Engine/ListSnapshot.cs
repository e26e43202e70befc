using System.Buffers;

namespace GameHost.Engine;

/// A copy of a list taken before callbacks that may change it (a script's enable, disable or
/// destroy hook adding components or children), held in an array rented from the shared pool so
/// walking a large tree makes no garbage. Dispose gives the array back, cleared.
internal readonly ref struct ListSnapshot<T> where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    public ListSnapshot(IReadOnlyList<T> list)
    {
        _count = list.Count;
        _items = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        for (var i = 0; i < _count; i++) _items[i] = list[i];
    }

    public ReadOnlySpan<T>.Enumerator GetEnumerator() => new ReadOnlySpan<T>(_items, 0, _count).GetEnumerator();

    public void Dispose()
    {
        if (_count == 0) return;
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
