using GameHost.Foundation.Scripting;
namespace GameHost.Engine.Audio;

/// An encoded sound: its name, its bytes in one of the supported encodings and what its header
/// says (sample rate, channels, length). The audio device decodes it when it first plays it;
/// long clips are played as streams, decoded a little every frame.
public sealed class AudioClip
{
    /// Clips at least this long (in seconds) play as streams.
    public const float StreamFromSeconds = 10f;

    private AudioClip(string name, AudioFormat format, byte[] bytes, int frequency, int channels, float length)
    {
        Name = name;
        Format = format;
        Bytes = bytes;
        Frequency = frequency;
        Channels = channels;
        Length = length;
    }

    /// The clip's name.
    public string Name { get; }

    /// The encoding of its bytes.
    public AudioFormat Format { get; }

    /// The encoded bytes, as they came.
    public byte[] Bytes { get; }

    /// Samples per second.
    public int Frequency { get; }

    /// The number of channels (1 mono, 2 stereo).
    public int Channels { get; }

    /// Seconds of sound.
    public float Length { get; }

    /// Whether the device decodes the clip while it plays rather than all at once.
    public bool Streams => Length >= StreamFromSeconds;

    /// Set by the device that decoded the clip, released with it.
    [HostOnly]
    public object? DeviceData { get; set; }

    /// Reads a clip from encoded bytes; the format comes from the bytes themselves. Bytes that no
    /// supported format reads give an error naming the clip.
    public static AudioClip Create(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (AudioHeaders.TryRead(bytes, out var format, out var frequency, out var channels, out var length, out var error))
            return new AudioClip(name, format, bytes, frequency, channels, length);
        throw new InvalidDataException($"sound {name}: {error}");
    }

    /// The clip of the bytes, or null when no supported format reads them.
    public static AudioClip? TryCreate(string name, byte[] bytes)
    {
        try { return Create(name, bytes); }
        catch (InvalidDataException) { return null; }
    }

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";
}
