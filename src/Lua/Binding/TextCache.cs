using System.Runtime.CompilerServices;
using System.Text;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Binding;

/// The short texts an interpreter's bound calls passed last, both ways: a Lua string read again
/// (the same bytes where they lay before) answers the host string made from it the first time,
/// with no decoding and nothing made on the host's heap; a host string pushed again is pushed
/// from the UTF-8 bytes it had. Scripts pass the same names, keys and labels over and over, so
/// most of a frame's texts are found here. A lookup compares the bytes, never trusts the place
/// alone; texts longer than <see cref="MaxBytes"/> bytes go past it.
internal sealed unsafe class TextCache
{
    private const int Slots = 64;
    public const int MaxBytes = 128;

    private sealed class Entry
    {
        public readonly byte[] Bytes = new byte[MaxBytes];
        public IntPtr Place;
        public int Length;
        public string? Text;
    }

    private readonly Entry?[] _read = new Entry?[Slots];
    private readonly Entry?[] _pushed = new Entry?[Slots];

    /// The host string of the UTF-8 text of <paramref name="length"/> bytes at <paramref name="p"/>.
    public string Read(byte* p, int length)
    {
        if (length > MaxBytes) return Encoding.UTF8.GetString(p, length);
        var bytes = new ReadOnlySpan<byte>(p, length);
        var e = _read[(int)((ulong)p >> 4) & (Slots - 1)] ??= new Entry();
        if (e.Place == (IntPtr)p && e.Length == length && e.Text is { } known && bytes.SequenceEqual(e.Bytes.AsSpan(0, length)))
            return known;
        var text = Encoding.UTF8.GetString(bytes);
        Keep(e, bytes, text);
        e.Place = (IntPtr)p;
        // the text goes back to Lua as these same bytes
        Keep(_pushed[SlotOf(text)] ??= new Entry(), bytes, text);
        return text;
    }

    /// Pushes a host string as UTF-8: from the bytes it had last time, else encoded (and kept,
    /// when short).
    public void Push(IntPtr L, string text)
    {
        var e = _pushed[SlotOf(text)] ??= new Entry();
        if (!ReferenceEquals(e.Text, text))
        {
            e.Text = null;
            if (!Encoding.UTF8.TryGetBytes(text, e.Bytes, out var n))
            {
                PushString(L, text);
                return;
            }
            e.Text = text;
            e.Length = n;
        }
        fixed (byte* b = e.Bytes) lua_pushlstring(L, b, (nuint)e.Length);
    }

    private static void Keep(Entry e, ReadOnlySpan<byte> bytes, string text)
    {
        bytes.CopyTo(e.Bytes);
        e.Length = bytes.Length;
        e.Text = text;
    }

    private static int SlotOf(string text) => RuntimeHelpers.GetHashCode(text) & (Slots - 1);
}
