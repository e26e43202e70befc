using System.Buffers.Binary;
using GameHost.Engine.Audio;
using GameHost.Engine.Hosting;

namespace GameHost.Engine.Raylib.Tests;

/// A test that needs the machine's audio output: skipped, saying so, when it cannot be opened.
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        var device = RaylibAudioDevice.TryOpen();
        if (device is null) Skip = "no audio output can be opened on this machine";
        else device.Dispose();
    }
}

public sealed class AudioDeviceTests
{
    private static byte[] Wav(float seconds, int rate = 8000)
    {
        var data = (int)(seconds * rate) * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    [AudioDeviceFact]
    public void Sounds_overlap_and_a_long_clip_streams_through_the_audio_output()
    {
        using var host = new HeadlessHost(1f / 30);
        var device = RaylibAudioDevice.TryOpen()!;
        AudioSystem.Require().UseDevice(device);
        var effects = host.Scene.Create("fx").AddComponent<AudioSource>();
        var music = host.Scene.Create("music").AddComponent<AudioSource>();
        var click = AudioClip.Create("click", Wav(0.2f));
        music.Clip = AudioClip.Create("theme", Wav(12f));
        music.Loop = true;
        Assert.True(music.Clip.Streams);

        effects.PlayOneShot(click);
        effects.PlayOneShot(click);
        music.Play();
        host.Step(10);
        music.Volume = 0.5f;
        host.Step(5);

        Assert.True(music.IsPlaying);
        Assert.Equal(1, AudioSystem.Require().VoiceCount);
        music.Stop();
        Assert.Equal(0, AudioSystem.Require().VoiceCount);
    }
}
