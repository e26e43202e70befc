using GameHost.Foundation.Logging;


namespace GameHost.Engine.Audio;

/// The device used when there is no audio output (headless runs, tests, a failed open): it plays
/// nothing, logs every voice it would start and records them, so tests can assert what sounded.
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<AudioPlay> _plays = new();
    private readonly Dictionary<int, AudioPlay> _live = new();
    private int _next;

    public string Name => "null";

    /// Records kept at most: a long run without a device forgets its oldest plays.
    public const int MaxRecords = 10_000;

    /// The voices started, in order (the last <see cref="MaxRecords"/>).
    public IReadOnlyList<AudioPlay> Plays => _plays;

    /// The voices that have not been stopped.
    public IEnumerable<AudioPlay> Sounding => _live.Values;

    /// Whether the log gets a line per voice started.
    public bool LogPlays { get; set; } = true;

    public int Play(AudioClip clip, float volume, bool loop, float position)
    {
        var play = new AudioPlay(++_next, clip.Name, loop, position, Timing.Time.FrameCount) { Volume = volume };
        if (_plays.Count >= MaxRecords) _plays.RemoveRange(0, MaxRecords / 10);
        _plays.Add(play);
        _live[play.Voice] = play;
        if (LogPlays) EngineLog.Info(FormattableString.Invariant($"audio (no device): play {clip.Name} volume {volume:0.###}{(loop ? " looping" : "")}"));
        return play.Voice;
    }

    public void Stop(int voice)
    {
        if (_live.Remove(voice, out var play)) play.Stopped = true;
    }

    public void SetPaused(int voice, bool paused)
    {
        if (_live.TryGetValue(voice, out var play)) play.Paused = paused;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_live.TryGetValue(voice, out var play)) play.Volume = volume;
    }

    public void Update() { }

    /// Forgets the record (tests).
    public void Clear() => _plays.Clear();

    public void Dispose() => _live.Clear();
}
