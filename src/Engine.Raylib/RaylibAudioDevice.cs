using System.Runtime.InteropServices;
using GameHost.Engine.Audio;
using GameHost.Foundation.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GameHost.Engine.Raylib;

/// The window's sound output through Raylib's audio device. Short clips are decoded once into a
/// sound and every voice plays an alias of it, so one-shots of the same clip overlap; long clips
/// play as music streams, one per voice, fed every frame. A stream reads its encoded bytes while
/// it plays, so they are kept in native memory until the voice stops.
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsStream;
        public bool Loop;
        public bool Paused;
        /// <summary>
        /// Unmanaged copy of a stream's encoded bytes, owned by this voice; null for a decoded
        /// sound or a failed clip.
        /// </summary>
        public byte* Data;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Source sounds by clip. They are never played themselves: the voices' aliases share their
    /// samples, so a source must outlive its aliases.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private int _next;
    private bool _disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    /// Opens the audio output; null when the machine has none or it cannot be opened.
    public static RaylibAudioDevice? TryOpen()
    {
        // A device that cannot be opened is said in one line by the audio system: the sound
        // library's and the window library's own lines about it are kept out of the log.
        AlsaErrors.Silence();
        SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            InitAudioDevice();
            if (IsAudioDeviceReady()) return new RaylibAudioDevice();
            CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            EngineLog.Warning($"audio: the audio device could not be opened: {e.Message}");
        }
        finally
        {
            SetTraceLogLevel(RaylibHost.TraceLevel);
        }
        return null;
    }

    public int Play(AudioClip clip, float volume, bool loop, float position)
    {
        var voice = new Voice { Loop = loop, IsStream = clip.Streams };
        if (voice.IsStream)
        {
            // The garbage collector may move the managed array once a pin ends, while the stream
            // goes on reading after this method returns.
            voice.Data = (byte*)NativeMemory.Alloc((nuint)clip.Bytes.Length);
            clip.Bytes.AsSpan().CopyTo(new Span<byte>(voice.Data, clip.Bytes.Length));
            fixed (byte* type = FileType(clip.Format))
                voice.Music = LoadMusicStreamFromMemory((sbyte*)type, voice.Data, clip.Bytes.Length);
            if (!IsMusicValid(voice.Music))
            {
                NativeMemory.Free(voice.Data);
                EngineLog.Warning($"audio: {clip.Name} could not be decoded");
                // The caller still gets a usable handle: an empty voice has no data and no valid
                // sound, so later calls on it do nothing.
                return Keep(new Voice());
            }
            // Set on the stored struct, because Raylib receives Music by value at each update.
            voice.Music.Looping = loop;
            SetMusicVolume(voice.Music, volume);
            PlayMusicStream(voice.Music);
            if (position > 0) SeekMusicStream(voice.Music, position);
        }
        else
        {
            if (!_sounds.TryGetValue(clip, out var sound))
            {
                sound = Decode(clip);
                _sounds[clip] = sound;
            }
            // The start position applies to streams only; a decoded sound starts at its beginning.
            if (!IsSoundValid(sound)) return Keep(new Voice());
            voice.Sound = LoadSoundAlias(sound);
            SetSoundVolume(voice.Sound, volume);
            PlaySound(voice.Sound);
        }
        return Keep(voice);
    }

    private int Keep(Voice voice)
    {
        // Incremented before use, so the first handle is 1.
        _voices[++_next] = voice;
        return _next;
    }

    private static Sound Decode(AudioClip clip)
    {
        Wave wave;
        fixed (byte* type = FileType(clip.Format))
        fixed (byte* data = clip.Bytes)
            wave = LoadWaveFromMemory((sbyte*)type, data, clip.Bytes.Length);
        if (!IsWaveValid(wave))
        {
            EngineLog.Warning($"audio: {clip.Name} could not be decoded");
            // The caller caches this invalid sound too, so a broken clip is decoded and warned
            // about once, until Release forgets it.
            return default;
        }
        var sound = LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples by now.
        UnloadWave(wave);
        return sound;
    }

    /// <summary>
    /// The extension picks Raylib's decoder, and the zero ends it as a C string; any format other
    /// than Wav and Ogg is read as MP3.
    /// </summary>
    private static ReadOnlySpan<byte> FileType(AudioFormat format) => format switch
    {
        AudioFormat.Wav => ".wav\0"u8,
        AudioFormat.Ogg => ".ogg\0"u8,
        _ => ".mp3\0"u8,
    };

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Unload(v);
    }

    private static void Unload(Voice v)
    {
        if (v.IsStream)
        {
            if (v.Data is null) return;
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
            // Freed only after the stream is unloaded, as it reads from this memory.
            NativeMemory.Free(v.Data);
            v.Data = null;
        }
        else if (IsSoundValid(v.Sound))
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = paused;
        if (v.IsStream && v.Data is not null)
        {
            if (paused) PauseMusicStream(v.Music);
            else ResumeMusicStream(v.Music);
        }
        else if (IsSoundValid(v.Sound))
        {
            if (paused) PauseSound(v.Sound);
            else ResumeSound(v.Sound);
        }
    }

    /// Streams move to the position; a decoded sound can only start again from its beginning.
    public void Seek(int voice, float position)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream && v.Data is not null) SeekMusicStream(v.Music, position);
        else if (position == 0 && IsSoundValid(v.Sound)) PlaySound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream && v.Data is not null) SetMusicVolume(v.Music, volume);
        else if (IsSoundValid(v.Sound)) SetSoundVolume(v.Sound, volume);
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            // A paused sound also counts as not playing, so without this check a paused looping
            // sound would start again.
            if (v.Paused) continue;
            if (v.IsStream && v.Data is not null) UpdateMusicStream(v.Music);
            else if (v.Loop && IsSoundValid(v.Sound) && !IsSoundPlaying(v.Sound)) PlaySound(v.Sound);
        }
    }

    public void Release(AudioClip clip)
    {
        if (_sounds.Remove(clip, out var sound) && IsSoundValid(sound)) UnloadSound(sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Voices go first, then the source sounds their aliases share, and the device last.
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var s in _sounds.Values)
            if (IsSoundValid(s)) UnloadSound(s);
        _sounds.Clear();
        CloseAudioDevice();
    }
}
