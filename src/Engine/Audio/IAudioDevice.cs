namespace GameHost.Engine.Audio;

/// Where sound goes: the window's audio output, or a null device that records what it would
/// play. The engine keeps the playback clock of every voice; the device only makes the sound.
/// Voices are numbered by the device; every call happens on the main thread.
public interface IAudioDevice : IDisposable
{
    /// A short name for the log ("raylib", "null").
    string Name { get; }

    /// Starts a voice of the clip at <paramref name="position"/> seconds; answers its number.
    int Play(AudioClip clip, float volume, bool loop, float position);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    /// Moves a sounding voice to <paramref name="position"/> seconds into its clip.
    void Seek(int voice, float position) { }

    /// Once a frame: feeds the streams and restarts looping sounds.
    void Update();

    /// Forgets what the device decoded of a clip (its voices must have stopped).
    void Release(AudioClip clip) { }
}
