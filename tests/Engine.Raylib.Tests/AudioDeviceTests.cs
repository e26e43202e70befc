/*
 * Plays short and long clips through the machine's real audio output and checks which voices
 * remain. The attribute decides whether the test can run by opening the device once; the test then
 * opens its own and puts it in place of the headless host's.
 */
using GameHost.Engine.Audio;
using GameHost.Engine.Hosting;
using GameHost.Testing;

namespace GameHost.Engine.Raylib.Tests;

/// A test that needs the machine's audio output: skipped, saying so, when it cannot be opened.
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        var device = RaylibAudioDevice.TryOpen();
        // Setting Skip in the constructor makes xUnit report the reason. A device that did open is
        // closed again, so the test can open it.
        if (device is null) Skip = "no audio output can be opened on this machine";
        else device.Dispose();
    }
}

public sealed class AudioDeviceTests
{
    [AudioDeviceFact]
    public void Sounds_overlap_and_a_long_clip_streams_through_the_audio_output()
    {
        using var host = new HeadlessHost(1f / 30);
        var device = RaylibAudioDevice.TryOpen()!;
        AudioSystem.Require().UseDevice(device);
        var effects = host.Scene.Create("fx").AddComponent<AudioSource>();
        var music = host.Scene.Create("music").AddComponent<AudioSource>();
        var click = AudioClip.Create("click", SoundBytes.Wav(0.2f));
        music.Clip = AudioClip.Create("theme", SoundBytes.Wav(12f));
        music.Loop = true;
        // Twelve seconds must be long enough to stream, or the test would not cover streaming.
        Assert.True(music.Clip.Streams);

        effects.PlayOneShot(click);
        effects.PlayOneShot(click);
        music.Play();
        host.Step(10);
        music.Volume = 0.5f;
        host.Step(5);

        Assert.True(music.IsPlaying);
        // Fifteen steps of 1/30 s make half a second, more than the two 0.2 s clicks last, so only
        // the music still holds a voice.
        Assert.Equal(1, AudioSystem.Require().VoiceCount);
        music.Stop();
        Assert.Equal(0, AudioSystem.Require().VoiceCount);
    }
}
