/*
 * Walks the bytes front to back, one type code at a time, and keeps a stack of counts of values
 * still owed to the open containers. Measure adds up the bytes a value takes itself and pushes a
 * count when a container has contents; Size reads the length or count field behind a code. Nothing
 * carries over between calls, so after Incomplete the caller scans again from the value's first
 * byte with more data. Bytes behind the first value are not looked at.
 */
using System.Buffers.Binary;

namespace GameHost.Wire;

/// Finds where one MessagePack value ends without decoding it and without recursion, so that a
/// stream of values can be cut exactly even when their strings hold delimiter-like bytes, and a
/// hostile nesting depth cannot exhaust the stack.
public static class MessagePackScanner
{
    /// <summary>
    /// Counts non-empty containers open at once: 64 nested arrays pass, a non-empty 65th gives
    /// Invalid. An empty one opens no level.
    /// </summary>
    public const int DefaultMaxDepth = 64;

    /// <summary>
    /// The length stays 0 unless the result is Complete. For 81 A1 6D 05 the map owes 2 values, the
    /// string takes 2 bytes and the integer 1, so the length is 4.
    /// </summary>
    public static ScanResult Measure(ReadOnlySpan<byte> data, out int length, int maxDepth = DefaultMaxDepth)
    {
        length = 0;
        // Values still expected at each open container level; level 0 is the top-level value.
        Span<long> open = stackalloc long[maxDepth + 1];
        int depth = 0;
        open[0] = 1;
        int pos = 0;

        while (true)
        {
            // One value can finish several containers at once, so this closes levels until one
            // still owes a value.
            while (open[depth] == 0)
            {
                if (depth == 0)
                {
                    length = pos;
                    return ScanResult.Complete;
                }
                depth--;
            }
            open[depth]--;

            if (pos >= data.Length)
                return ScanResult.Incomplete;
            byte code = data[pos];
            long skip;       // bytes of this value besides nested values
            long children = 0;

            switch (code)
            {
                case <= 0x7f or >= 0xe0 or 0xc0 or 0xc2 or 0xc3: skip = 1; break;
                // A map owes a key and a value per entry: 0x82 gives 4 children.
                case >= 0x80 and <= 0x8f: skip = 1; children = 2L * (code & 0x0f); break;
                case >= 0x90 and <= 0x9f: skip = 1; children = code & 0x0f; break;
                case >= 0xa0 and <= 0xbf: skip = 1 + (code & 0x1f); break;
                case 0xc1: return ScanResult.Invalid;
                case 0xc4 or 0xd9: if (!Size(data, pos, 1, out long n8)) return ScanResult.Incomplete; skip = 2 + n8; break;
                case 0xc5 or 0xda: if (!Size(data, pos, 2, out long n16)) return ScanResult.Incomplete; skip = 3 + n16; break;
                case 0xc6 or 0xdb: if (!Size(data, pos, 4, out long n32)) return ScanResult.Incomplete; skip = 5 + n32; break;
                // Extensions carry a type byte besides the code and size, hence 3 here against 2
                // for 0xc4.
                case 0xc7: if (!Size(data, pos, 1, out long e8)) return ScanResult.Incomplete; skip = 3 + e8; break;
                case 0xc8: if (!Size(data, pos, 2, out long e16)) return ScanResult.Incomplete; skip = 4 + e16; break;
                case 0xc9: if (!Size(data, pos, 4, out long e32)) return ScanResult.Incomplete; skip = 6 + e32; break;
                case 0xca or 0xce or 0xd2: skip = 5; break;
                case 0xcb or 0xcf or 0xd3: skip = 9; break;
                case 0xcc or 0xd0: skip = 2; break;
                case 0xcd or 0xd1: skip = 3; break;
                case 0xd4: skip = 3; break;
                case 0xd5: skip = 4; break;
                case 0xd6: skip = 6; break;
                case 0xd7: skip = 10; break;
                case 0xd8: skip = 18; break;
                case 0xdc: if (!Size(data, pos, 2, out long a16)) return ScanResult.Incomplete; skip = 3; children = a16; break;
                case 0xdd: if (!Size(data, pos, 4, out long a32)) return ScanResult.Incomplete; skip = 5; children = a32; break;
                case 0xde: if (!Size(data, pos, 2, out long m16)) return ScanResult.Incomplete; skip = 3; children = 2 * m16; break;
                default: /* 0xdf */ if (!Size(data, pos, 4, out long m32)) return ScanResult.Incomplete; skip = 5; children = 2 * m32; break;
            }

            // Compared as long, because a 32-bit size can exceed int; past this check the cast
            // below cannot overflow.
            if (skip > data.Length - pos)
                return ScanResult.Incomplete;
            pos += (int)skip;
            if (children > 0)
            {
                if (depth == maxDepth)
                    return ScanResult.Invalid;
                open[++depth] = children;
            }
        }
    }

    /// <summary>
    /// Reads the unsigned big-endian field after the code at pos; false means the field itself is
    /// cut off.
    /// </summary>
    private static bool Size(ReadOnlySpan<byte> data, int pos, int width, out long size)
    {
        size = 0;
        if (data.Length - pos - 1 < width)
            return false;
        ReadOnlySpan<byte> field = data.Slice(pos + 1, width);
        size = width switch
        {
            1 => field[0],
            2 => BinaryPrimitives.ReadUInt16BigEndian(field),
            _ => BinaryPrimitives.ReadUInt32BigEndian(field),
        };
        return true;
    }
}
