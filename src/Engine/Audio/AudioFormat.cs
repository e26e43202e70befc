namespace GameHost.Engine.Audio;

/// The encodings a clip can hold.
public enum AudioFormat
{
    Wav,
    Ogg,
    Mp3,
}
