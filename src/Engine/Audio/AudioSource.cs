using System.Numerics;

namespace GameHost.Engine.Audio;

/// Plays clips on its object: one clip at a time through <see cref="Play"/> (looping or not, at a
/// volume that can change while it sounds), and any number of overlapping one-shots. Disabling
/// or destroying the source silences it.
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _oneShots = new();
    private AudioVoice? _main;
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private float _startAt;
    private bool _destroyWhenDone;

    /// The clip <see cref="Play"/> plays.
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_main is not null) Stop();
            _clip = value;
        }
    }

    /// Loudness from 0 to 1.
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            PushVolumes();
        }
    }

    /// Whether the source is silent while it keeps playing.
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            PushVolumes();
        }
    }

    /// Whether <see cref="Play"/> repeats the clip until stopped (read when playing starts).
    public bool Loop { get => _loop; set => _loop = value; }

    /// Whether the clip starts playing when the source is enabled.
    public bool PlayOnAwake { get; set; } = true;

    /// Whether the clip is sounding (not paused, not over).
    public bool IsPlaying => _main is { Live: true, Paused: false };

    /// Seconds into the clip; set before <see cref="Play"/> to start there.
    public float Time
    {
        get => _main?.Position ?? _startAt;
        set
        {
            var v = Math.Max(0f, value);
            if (_main is { Live: true } m) Audio.Seek(m, Math.Min(v, m.Clip.Length));
            else _startAt = v;
        }
    }

    /// Plays the clip from the start (or from where <see cref="Time"/> was set), cutting off what
    /// the source played before. Nothing happens without a clip.
    public void Play()
    {
        if (_main is not null) StopVoice(_main);
        if (_clip is null || !IsAlive) return;
        _main = Audio.Start(this, _clip, Effective(1f), _loop, _startAt, 1f, oneShot: false);
        _startAt = 0;
    }

    /// Stops the clip and goes back to its start.
    public void Stop()
    {
        if (_main is not null) StopVoice(_main);
        _startAt = 0;
    }

    /// Pauses the clip where it is.
    public void Pause()
    {
        if (_main is not null) Audio.SetPaused(_main, true);
    }

    /// Goes on with a paused clip from where it was.
    public void UnPause()
    {
        if (_main is not null) Audio.SetPaused(_main, false);
    }

    /// Plays a clip once over whatever sounds, at the source's volume times <paramref name="volumeScale"/>.
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsAlive) return;
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        _oneShots.Add(Audio.Start(this, clip, Effective(scale), false, 0f, scale, oneShot: true));
    }

    /// The engine's one-shot facility: plays a clip once at a point of the world on a temporary
    /// object ("One shot audio") that is destroyed when the clip is over.
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source._destroyWhenDone = true;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        return source;
    }

    private AudioSystem Audio => AudioSystem.For(Engine ?? GameEngine.Require());

    private float Effective(float scale) => _mute ? 0f : _volume * scale;

    private void PushVolumes()
    {
        if (_main is not null) Audio.SetVolume(_main, Effective(1f));
        foreach (var v in _oneShots) Audio.SetVolume(v, Effective(v.Scale));
    }

    internal void StopVoice(AudioVoice voice)
    {
        (Engine ?? GameEngine.Current)?.GetSystem<AudioSystem>()?.Stop(voice);
        VoiceEnded(voice);
    }

    internal void VoiceEnded(AudioVoice voice)
    {
        if (ReferenceEquals(voice, _main)) _main = null;
        else _oneShots.Remove(voice);
        if (_destroyWhenDone && _main is null && _oneShots.Count == 0 && IsAlive) Destroy(SceneObject);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null && _main is null) Play();
    }

    protected internal override void OnDisable() => Silence();

    protected internal override void OnDestroy() => Silence();

    private void Silence()
    {
        if (_main is not null) StopVoice(_main);
        foreach (var v in _oneShots.ToArray()) StopVoice(v);
    }
}
