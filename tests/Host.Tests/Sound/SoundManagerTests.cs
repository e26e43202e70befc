/*
 * Exercises SoundManager against a NullAudioDevice, which records what was played, what still
 * sounds and what was stopped. The constructor puts the manager on an entry object in a running
 * host and takes one step, after which tests ask for sounds and advance time. Music loads over
 * host steps, so tests wait on a condition first and only then measure fades in seconds. Effects
 * are checked right after the call, without a step. The resource caches are read as well, to show
 * which clips are loaded, kept or released.
 */
using GameHost.Engine;
using GameHost.Engine.Audio;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Host.Tests.Resources;
using GameHost.Lua;
using GameHost.Testing;

namespace GameHost.Host.Tests.Sound;

/// The music and effects service over a default package holding two musics (at their music
/// addresses), a real click sound and a sound file no format reads.
public sealed class SoundManagerTests : IDisposable
{
    private const string Click = "common_u_000_001-1";
    private readonly DefaultPackageRun _run = new(world =>
    {
        world.Put("assets/GameRes/Music/town/town.mp3", SoundBytes.Mp3(400));
        world.Put("assets/GameRes/Music/battle/battle.mp3", SoundBytes.Mp3(400));
        world.Put($"assets/sound/{Click}.wav", SoundBytes.Wav(0.5f));
        world.Put("assets/sound/skill_a.wav", SoundBytes.Wav(1f));
        world.Put("assets/sound/skill_b.wav", SoundBytes.Wav(1f));
    });
    private readonly SoundManager _sound;
    private readonly NullAudioDevice _device;

    public SoundManagerTests()
    {
        var entry = _run.Run.Scene.Create("Main");
        _sound = entry.AddComponent<SoundManager>();
        _run.Run.Host.Step();
        _device = (NullAudioDevice)AudioSystem.Require().Device;
    }

    public void Dispose() => _run.Dispose();

    private AudioSource Music => _sound.back_audio!;

    private void Step(float seconds) => _run.Run.Host.StepSeconds(seconds);

    /// <summary>
    /// Waits for both the clip and playback, because the request returns before the music is
    /// loaded. On return the fade-in has only just begun.
    /// </summary>
    private void SwitchTo(string name)
    {
        _sound.PlayBackSound(name);
        Assert.True(_run.Run.Host.StepUntil(() => Music.Clip?.Name == SoundManager.MusicAddress(name) && Music.IsPlaying,
            TimeSpan.FromSeconds(10)), $"{name} did not start");
    }

    [Fact]
    public void Music_starts_silent_fades_in_in_two_seconds_and_a_switch_fades_the_old_one_out_first()
    {
        SwitchTo("town");
        Assert.InRange(Music.Volume, 0f, 0.05f);
        // Slightly more than the two-second fade, so the volume has reached exactly 1.
        Step(2.05f);
        Assert.Equal(1f, Music.Volume);

        _sound.PlayBackSound("battle");
        // The old music keeps its volume while the new clip loads, so the fade is timed from the
        // first visible drop instead of from the call.
        Assert.True(_run.Run.Host.StepUntil(() => Music.Volume < 0.9f, TimeSpan.FromSeconds(10)));
        // Volume 0.9 is reached 0.2 seconds into the fade; one more second makes 1.2 of 2, or
        // about 0.4.
        Step(1f);
        Assert.Equal("Assets/GameRes/Music/town/town.mp3", Music.Clip!.Name);
        Assert.InRange(Music.Volume, 0.3f, 0.6f); // a two-second fade, half way

        Step(1.1f);
        Assert.Equal("Assets/GameRes/Music/battle/battle.mp3", Music.Clip!.Name);
        Assert.False(ResourceManager.AudioTaskCache.ContainsKey(SoundManager.MusicAddress("town")), "the replaced music is handed back");
        // Splitting the address at slashes leaves the music's folder name at index 3, so this
        // compares the order of plays.
        Assert.Equal(["town", "battle"], _device.Plays.Select(p => p.Clip.Split('/')[3]));
    }

    [Fact]
    public void A_switch_during_the_fade_in_fades_out_in_one_second()
    {
        SwitchTo("town");
        Step(1f);
        _sound.PlayBackSound("battle");
        // The fade-in was about half done, so falling below 0.45 shows that the fade-out has
        // started. A two-second fade would still be running after the 1.05 seconds below, and town
        // would still be the clip.
        Assert.True(_run.Run.Host.StepUntil(() => Music.Volume < 0.45f, TimeSpan.FromSeconds(10)));
        Step(1.05f);

        Assert.Equal("Assets/GameRes/Music/battle/battle.mp3", Music.Clip!.Name);
    }

    [Fact]
    public void Stop_fades_out_and_a_later_switch_fades_from_silence_for_a_second()
    {
        _sound.StopBackSound(); // nothing plays: nothing happens
        SwitchTo("town");
        Step(2.05f);

        _sound.StopBackSound();
        Step(1.05f);
        Assert.Equal(0f, Music.Volume);
        Assert.True(Music.IsPlaying, "the source goes on silently");

        // Town is cached, so no loading delay blurs the timing. The silent source still gets its
        // one-second fade-out: one play after 0.9 seconds, two after 1.1.
        _sound.PlayBackSound("town");
        Step(0.9f);
        Assert.Single(_device.Plays);
        Step(0.2f);
        Assert.Equal(2, _device.Plays.Count);
        Assert.True(_device.Plays[0].Stopped);
        Assert.Equal(_device.Plays[0].Clip, _device.Plays[1].Clip); // restarted, not released
        Assert.True(ResourceManager.AudioTaskCache.ContainsKey(SoundManager.MusicAddress("town")));
    }

    [Fact]
    public void Of_overlapping_switches_the_last_one_asked_for_plays()
    {
        SwitchTo("town");
        Step(2.05f);

        _sound.PlayBackSound("battle"); // still loading when the next switch comes
        _sound.PlayBackSound("town");   // cached: its fade starts at once
        var battle = SoundManager.MusicAddress("battle");
        // Without this wait the test could pass merely because battle had not loaded yet.
        Assert.True(_run.Run.Host.StepUntil(() => ResourceManager.AudioTaskCache.TryGetValue(battle, out var h) && h.IsDone,
            TimeSpan.FromSeconds(10)), "the earlier switch's clip never arrived");
        // Longer than a fade-out and a fade-in together, so a late start of battle would be
        // recorded.
        Step(5f);

        Assert.Equal("Assets/GameRes/Music/town/town.mp3", Music.Clip!.Name);
        Assert.DoesNotContain(_device.Plays, p => p.Clip.Contains("battle"));
    }

    /// <summary>
    /// A preference that is missing or 0 means on and -1 means off, separately for music and
    /// effects. The last row shows the beta switch silencing both although the preferences allow
    /// them.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, true, true)]
    [InlineData(0, 0, false, true, true)]
    [InlineData(-1, 0, false, false, true)]
    [InlineData(0, -1, false, true, false)]
    [InlineData(0, 0, true, false, false)]
    public void Preferences_and_the_beta_switch_decide_whether_music_and_effects_sound(int? music, int? sound, bool beta, bool musicPlays, bool effectPlays)
    {
        if (music is { } m) Preferences.SetInt("Music", m);
        if (sound is { } s) Preferences.SetInt("Sound", s);
        if (beta)
        {
            // The beta row is set up by this socket type together with a beta version equal to the
            // running application version.
            AppConst.socketType = 500;
            AppConst.betaVer = Application.Version;
        }

        _sound.PlayEffectSound(Click);
        _sound.PlayBackSound("town");
        Step(0.5f);
        // When music should stay off the condition is true at once, so the half second above is
        // the time in which a wrong start could appear.
        _run.Run.Host.StepUntil(() => !musicPlays || Music.IsPlaying, TimeSpan.FromSeconds(10));

        Assert.Equal(musicPlays, Music.IsPlaying);
        // Music that is switched off is not even loaded.
        Assert.Equal(musicPlays, ResourceManager.AudioTaskCache.ContainsKey(SoundManager.MusicAddress("town")));
        Assert.Equal(effectPlays, _device.Plays.Any(p => p.Clip == Click));
    }

    [Fact]
    public void Effects_on_the_effect_source_cut_each_other_off_and_one_shots_overlap()
    {
        // With the second argument 1 both calls share the effect source, so the second play stops
        // the first and one sounds.
        _sound.PlayEffectSound(Click, 1);
        _sound.PlayEffectSound(Click, 1);
        Assert.Single(_device.Sounding);

        _sound.PlayEffectSound(Click);
        _sound.PlayEffectSound(Click);
        // The one on the effect source plus two one-shots, each of which has a scene object of its
        // own.
        Assert.Equal(3, _device.Sounding.Count());
        Assert.Equal(2, _run.Run.Scene.FindObjectsOfType<AudioSource>().Count(s => s.Name == "One shot audio"));

        // The click lasts 0.5 seconds, so all three have run out.
        Step(0.6f);
        Assert.Empty(_device.Sounding);
    }

    [Fact]
    public void A_skill_effect_already_sounding_is_not_started_again_but_another_one_cuts_it_off()
    {
        _sound.PlaySkillEffectSound("skill_a");
        _sound.PlaySkillEffectSound("skill_a");
        // The device lists plays that were started, so a restart of the same skill sound would
        // count as a second one.
        Assert.Single(_device.Plays);

        _sound.PlaySkillEffectSound("skill_b");
        Assert.Equal(["skill_a", "skill_b"], _device.Plays.Select(p => p.Clip));
        Assert.True(_device.Plays[0].Stopped);
    }

    [Fact]
    public void A_missing_or_unreadable_effect_is_tried_once_and_then_does_nothing()
    {
        _sound.PlayEffectSound("no_such_sound");
        _sound.PlayEffectSound("click"); // the package's fake WAV: an asset, but no clip
        Assert.True(ResourceManager.OtherTaskCache.ContainsKey("no_such_sound"));
        // The failed load left a cache entry. Removing it by hand means that a second attempt to
        // load would put it back, which the check below would notice.
        ResourceManager.Instance.UnloadAsset("no_such_sound");

        _sound.PlayEffectSound("no_such_sound");
        _sound.PlayEffectSound("click", 1);

        Assert.False(ResourceManager.OtherTaskCache.ContainsKey("no_such_sound"), "no second load");
        Assert.Empty(_device.Plays);
    }

    [Fact]
    public void Scripts_play_music_and_effects_and_read_the_music_source()
    {
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        // Click is filled in by C# before Lua sees the text. Both ways of playing an effect are
        // used, so with the music the device ends up with three plays.
        lua.DoString($"""
            local sm = SoundManager.Instance
            canMusic = sm:CanPlayBackSound()
            sm:PlayEffectSound("{Click}")
            sm:PlayEffectSound("{Click}", 1)
            sm:PlayBackSound("town")
            """);
        Assert.True(_run.Run.Host.StepUntil(() => Music.IsPlaying, TimeSpan.FromSeconds(10)));
        lua.DoString("""
            local m = SoundManager.Instance.back_audio
            playing = m.IsPlaying
            clip = m.Clip.Name
            m.Mute = true
            """);

        Assert.True(lua.GetGlobal<bool>("canMusic"));
        Assert.True(lua.GetGlobal<bool>("playing"));
        Assert.Equal(SoundManager.MusicAddress("town"), lua.GetGlobal<string>("clip"));
        Assert.True(Music.Mute);
        Assert.Equal(3, _device.Plays.Count);
    }
}
