namespace GameHost.Wire;

/// One server frame cut from the byte stream and not yet decoded: its compression flag and body,
/// and the decoder whose buffer the body lies in, when that buffer is to be given back to it
/// once the frame is decoded.
public readonly record struct RawFrame(bool Compressed, ReadOnlyMemory<byte> Body, ServerFrameDecoder? Owner = null);
