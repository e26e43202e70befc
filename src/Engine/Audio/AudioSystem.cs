using GameHost.Foundation.Logging;


namespace GameHost.Engine.Audio;

/// The engine's sound: the device it plays through and the clock of every voice. Voices advance
/// in real time (sound goes on while the game is paused by the time scale); a voice that is not
/// looping ends when its clip is over. Until a host gives it a device it plays through a
/// <see cref="NullAudioDevice"/>.
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private readonly List<AudioVoice> _voices = new();
    private IAudioDevice _device = new NullAudioDevice();
    private Func<IAudioDevice?>? _open;

    /// After the tweens, so the volumes they set this frame are the ones heard.
    public int Order => 100;

    /// The device sounds go to (opened now when one waits to be opened).
    public IAudioDevice Device
    {
        get
        {
            OpenPending();
            return _device;
        }
    }

    /// The running engine's audio, made when first asked for.
    public static AudioSystem Require() => For(GameEngine.Require());

    public static AudioSystem For(GameEngine engine)
    {
        var system = engine.GetSystem<AudioSystem>();
        if (system is null)
        {
            system = new AudioSystem();
            // the platform's device opens when the first sound plays
            if (engine.Platform.OpenAudio is { } open) system.OpenOnFirstUse(open);
            engine.AddSystem(system);
        }
        return system;
    }

    /// Opens a device with <paramref name="open"/> when the first sound plays (a run that plays
    /// nothing never touches the machine's audio); when it gives none, the null device stays.
    public void OpenOnFirstUse(Func<IAudioDevice?> open) => _open = open ?? throw new ArgumentNullException(nameof(open));

    private void OpenPending()
    {
        if (_open is not { } open) return;
        _open = null;
        IAudioDevice? device = null;
        try { device = open(); }
        catch (Exception e) { EngineLog.Exception(e, "opening the audio device"); }
        if (device is not null) UseDevice(device);
        else EngineLog.Warning("audio: no audio device could be opened; sounds are logged, not played");
    }

    /// Plays through <paramref name="device"/> from now on; voices already sounding are stopped.
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, _device)) return;
        foreach (var v in _voices.ToArray()) v.Source?.StopVoice(v);
        _voices.Clear();
        var old = _device;
        _device = device;
        old.Dispose();
        EngineLog.Info($"audio: playing through the {device.Name} device");
    }

    /// Voices sounding now.
    public int VoiceCount => _voices.Count;

    internal AudioVoice Start(AudioSource? source, AudioClip clip, float volume, bool loop, float position, float scale, bool oneShot)
    {
        position = Math.Clamp(position, 0f, clip.Length);
        OpenPending();
        var id = _device.Play(clip, volume, loop, position);
        var voice = new AudioVoice(source, clip, id, loop, position, scale, oneShot);
        _voices.Add(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        if (!voice.Live) return;
        voice.Live = false;
        _device.Stop(voice.Id);
        _voices.Remove(voice);
    }

    internal void SetPaused(AudioVoice voice, bool paused)
    {
        if (!voice.Live || voice.Paused == paused) return;
        voice.Paused = paused;
        _device.SetPaused(voice.Id, paused);
    }

    internal void Seek(AudioVoice voice, float position)
    {
        if (!voice.Live) return;
        voice.Position = position;
        _device.Seek(voice.Id, position);
    }

    internal void SetVolume(AudioVoice voice, float volume)
    {
        if (voice.Live) _device.SetVolume(voice.Id, volume);
    }

    void IFrameSystem.LateUpdate()
    {
        var dt = Timing.Time.UnscaledDeltaTime;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            if (v.Paused) continue;
            v.Position += dt;
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop && v.Clip.Length > 0)
            {
                v.Position %= v.Clip.Length;
                continue;
            }
            Stop(v);
            v.Source?.VoiceEnded(v);
        }
        try { _device.Update(); }
        catch (Exception e) { EngineLog.Exception(e, $"audio device {_device.Name}"); }
    }

    public void Dispose()
    {
        _open = null;
        foreach (var v in _voices) v.Live = false;
        _voices.Clear();
        _device.Dispose();
    }
}

/// One sounding instance of a clip: the main voice of a source or one of its one-shots.
internal sealed class AudioVoice(AudioSource? source, AudioClip clip, int id, bool loop, float position, float scale, bool oneShot)
{
    public AudioSource? Source { get; } = source;
    public AudioClip Clip { get; } = clip;
    public int Id { get; } = id;
    public bool Loop { get; } = loop;
    public float Position { get; set; } = position;
    public float Scale { get; } = scale;
    public bool OneShot { get; } = oneShot;
    public bool Paused { get; set; }
    public bool Live { get; set; } = true;
}
