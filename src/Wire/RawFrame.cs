namespace GameHost.Wire;

/// One server frame cut from the byte stream and not yet decoded: its compression flag and body.
public readonly record struct RawFrame(bool Compressed, ReadOnlyMemory<byte> Body);
