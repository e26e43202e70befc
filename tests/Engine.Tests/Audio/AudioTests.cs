/*
 * Checks clip headers, playback time and voice handling without sound hardware. Setup starts a
 * headless host with 0.1 s frames and hands back its null device, which records started sounds in
 * order in Plays and exposes the current ones through Sounding. The tests step the host by hand
 * and compare the sources' state with those records.
 */
using GameHost.Engine.Audio;
using GameHost.Engine.Hosting;
using GameHost.Engine.Timing;
using GameHost.Testing;

namespace GameHost.Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// Expected MP3 lengths follow from the frame count: 1152 samples per frame at 44100 Hz, so 38
    /// frames last about 0.993 s and 10 frames about 0.261 s.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat, float> Sounds => new()
    {
        { "wav", SoundBytes.Wav(1.5f), AudioFormat.Wav, 1.5f },
        { "ogg", SoundBytes.Ogg(2f), AudioFormat.Ogg, 2f },
        { "mp3 with a tag", SoundBytes.Mp3(38), AudioFormat.Mp3, 38 * 1152 / 44100f },
        { "mp3 bare", SoundBytes.Mp3(10, id3: false), AudioFormat.Mp3, 10 * 1152 / 44100f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_clip_reads_its_format_and_length_from_its_header(string what, byte[] bytes, AudioFormat format, float seconds)
    {
        var clip = AudioClip.Create(what, bytes);

        Assert.Equal(format, clip.Format);
        Assert.Equal(seconds, clip.Length, 3);
    }

    [Fact]
    public void Bytes_of_no_known_format_give_no_clip_and_a_named_error()
    {
        Assert.Null(AudioClip.TryCreate("noise", [1, 2, 3, 4, 5, 6, 7, 8]));
        // These twelve bytes start like a WAV file but hold no chunks. Create throws with the
        // clip's name in the message, where TryCreate above returns null.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Create("noise", "RIFF\0\0\0\0WAVE"u8.ToArray()));
        Assert.Contains("noise", e.Message);
    }

    /// <summary>
    /// The host must be created first, since the audio system is looked up from the running engine.
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, NullAudioDevice Device) Setup()
    {
        var host = new HeadlessHost(0.1f);
        return (host, (NullAudioDevice)AudioSystem.Require().Device);
    }

    [Fact]
    public void A_clip_plays_in_real_time_to_its_end_and_a_looping_one_goes_on()
    {
        var (host, device) = Setup();
        using var _ = host;
        var once = host.Scene.Create("a").AddComponent<AudioSource>();
        var looping = host.Scene.Create("b").AddComponent<AudioSource>();
        once.Clip = AudioClip.Create("click", SoundBytes.Wav(0.5f));
        looping.Clip = AudioClip.Create("music", SoundBytes.Wav(0.3f));
        looping.Loop = true;
        once.Play();
        looping.Play();
        // Game time stands still from here, yet the clips must advance: after 4 steps (0.4 s) the
        // 0.5 s clip still plays, after 6 (0.6 s) it has ended.
        Time.TimeScale = 0;

        host.Step(4);
        Assert.True(once.IsPlaying);
        host.Step(2);

        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.Equal(["click", "music"], device.Plays.Select(p => p.Clip));
        Assert.True(device.Plays[0].Stopped);
        Assert.True(device.Plays[1].Loop);
        Assert.InRange(looping.Time, 0f, 0.3f); // 0.6 s into a 0.3 s loop: back round
    }

    [Fact]
    public void One_shots_overlap_while_play_cuts_off_what_the_source_played_and_volume_reaches_the_device()
    {
        var (host, device) = Setup();
        using var _ = host;
        var source = host.Scene.Create("s").AddComponent<AudioSource>();
        var clip = AudioClip.Create("hit", SoundBytes.Wav(1f));
        source.PlayOneShot(clip);
        source.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, device.Sounding.Count());

        source.Clip = clip;
        source.Play();
        source.Play();
        source.Volume = 0.5f;

        // Plays holds the two one-shots at 0 and 1 and the two Play calls at 2 and 3. The second
        // Play stopped the first, leaving three sounding.
        Assert.Equal(3, device.Sounding.Count());
        Assert.True(device.Plays[2].Stopped);
        Assert.Equal(0.5f, device.Plays[3].Volume);
        // The one-shot's own 0.5 is multiplied by the source volume of 0.5, which was set after it
        // had started.
        Assert.Equal(0.25f, device.Plays[1].Volume);

        // Disabling the source silences its one-shots as well as its main clip.
        source.Enabled = false;
        Assert.Empty(device.Sounding);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_played_at_a_point_sounds_once_and_takes_its_object_away()
    {
        var (host, device) = Setup();
        using var _ = host;
        var first = AudioSource.PlayClipAtPoint(AudioClip.Create("boom", SoundBytes.Wav(0.25f)), new System.Numerics.Vector3(1, 2, 3))!;
        var second = AudioSource.PlayClipAtPoint(AudioClip.Create("boom", SoundBytes.Wav(0.25f)), default)!;

        Assert.Equal(2, device.Sounding.Count());
        // Four steps make 0.4 s, past the end of both 0.25 s clips.
        host.Step(4);

        Assert.False(first.SceneObject.IsAlive);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Empty(device.Sounding);
    }
}
