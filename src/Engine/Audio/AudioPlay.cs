namespace GameHost.Engine.Audio;

/// One voice the null device was asked to play: the clip's name, the voice's volume (as set last),
/// whether it loops, where it started, the frame it started in and whether it was stopped.
public sealed record AudioPlay(int Voice, string Clip, bool Loop, float Position, int Frame)
{
    public float Volume { get; internal set; }
    public bool Stopped { get; internal set; }
    public bool Paused { get; internal set; }
}
