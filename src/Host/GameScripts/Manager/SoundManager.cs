using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Audio;
using GameHost.Engine.Storage;
using GameHost.Engine.Tweening;
using GameHost.Foundation.Logging;
using GameHost.Packages.Importers;

namespace GameHost.Host;

/// The game's background music and sound effects. Music loops on <see cref="back_audio"/> and
/// changes with a fade-out and a fade-in (in game time); effects play on <see cref="sound_audio"/>,
/// where a new one cuts off the last, or as overlapping one-shots at the interface's bottom camera.
/// Clips come from the default package and stay cached by name. The preferences "Music" and
/// "Sound" (below 0: off) and the beta build switch are asked at the start of every operation.
[ScriptBound]
public sealed class SoundManager : ComponentSingleton<SoundManager>
{
    /// The source the music loops on.
    public AudioSource? back_audio;
    /// The source the effects of type 1 play on, one at a time.
    public AudioSource? sound_audio;

    // music under its name, effects under their address; an entry without a clip is a failed load
    private readonly Dictionary<string, AudioClip?> sounds = new(StringComparer.Ordinal);
    private string curBgAudioName = "";
    private Tween? PlayTweener;
    private Tween? StopTweener;

    // the number of the latest music switch: of overlapping switches only the latest may start
    private int _lastSwitch;

    /// The asset address of a music name.
    public static string MusicAddress(string audioName) => $"Assets/GameRes/Music/{audioName}/{audioName}.mp3";

    protected override void Start()
    {
        back_audio = SceneObject.AddComponent<AudioSource>();
        back_audio.PlayOnAwake = false;
        sound_audio = SceneObject.AddComponent<AudioSource>();
        sound_audio.PlayOnAwake = false;
    }

    /// Whether music may play: the preference "Music" is not below 0 and this is no beta build with sound switched off.
    public bool CanPlayBackSound() => !AppConst.IsBetaForConfusion() && Preferences.GetInt("Music") >= 0;

    /// Whether effects may play: the preference "Sound" is not below 0 and this is no beta build with sound switched off.
    public bool CanPlayEffectSound() => !AppConst.IsBetaForConfusion() && Preferences.GetInt("Sound") >= 0;

    /// Switches the music to <paramref name="audioName"/>, loading it when needed. When several
    /// switches overlap, the last one asked for is the one that plays.
    public void PlayBackSound(string audioName)
    {
        if (audioName is null || !CanPlayBackSound()) return;
        var request = ++_lastSwitch;
        if (sounds.ContainsKey(audioName))
        {
            FadeStage(audioName, request);
            return;
        }
        _ = LoadAndSwitch(audioName, request);
    }

    private async Task LoadAndSwitch(string audioName, int request)
    {
        try
        {
            var asset = await ResourceManager.Instance.LoadAudio(MusicAddress(audioName));
            if (!IsAlive) return;
            sounds.TryAdd(audioName, asset?.Clip);
            FadeStage(audioName, request);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"music {audioName}");
        }
    }

    private void FadeStage(string audioName, int request)
    {
        if (request != _lastSwitch || back_audio is not { IsAlive: true } music) return;
        if (!music.IsPlaying)
        {
            StartStage(audioName);
            return;
        }
        KillFades();
        var fadeOut = music.TweenVolume(0f, music.Volume < 1f ? 1f : 2f);
        fadeOut.SetEase(Ease.Linear);
        fadeOut.OnComplete = () =>
        {
            StartStage(audioName);
            if (ReferenceEquals(StopTweener, fadeOut)) StopTweener = null;
        };
        StopTweener = fadeOut;
    }

    private void StartStage(string audioName)
    {
        if (back_audio is not { IsAlive: true } music) return;
        if (!sounds.TryGetValue(audioName, out var clip) || clip is null) return;
        if (curBgAudioName.Length > 0 && curBgAudioName != audioName)
        {
            // the previous music is handed back; a restart of the same music keeps its clip
            sounds.Remove(curBgAudioName);
            ResourceManager.Instance.UnloadAudio(MusicAddress(curBgAudioName));
        }
        curBgAudioName = audioName;
        music.Clip = clip;
        music.Loop = true;
        music.Volume = 0f;
        music.Time = 0f;
        music.Play();
        PlayTweener = music.TweenVolume(1f, 2f).SetEase(Ease.Linear);
    }

    /// Fades the music out; the source goes on silently and the music name is kept.
    public void StopBackSound()
    {
        if (back_audio is not { IsAlive: true, IsPlaying: true } music) return;
        KillFades();
        StopTweener = music.TweenVolume(0f, music.Volume < 1f ? 0.5f : 1f).SetEase(Ease.Linear);
    }

    private void KillFades()
    {
        PlayTweener?.Kill();
        PlayTweener = null;
        StopTweener?.Kill();
        StopTweener = null;
    }

    /// Plays an effect: type 1 on the effect source, cutting off the last effect; any other type
    /// once at the bottom interface camera, over every other sound.
    public void PlayEffectSound(string audioName, int type = 0)
    {
        if (audioName is null || !CanPlayEffectSound()) return;
        PlayEffect(audioName, type);
    }

    /// Plays an effect on the effect source unless that very clip is sounding there already.
    public void PlaySkillEffectSound(string audioName)
    {
        if (audioName is null || !CanPlayEffectSound()) return;
        if (sound_audio is { IsPlaying: true, Clip: { } playing } && playing.Name == audioName) return;
        PlayEffect(audioName, 1);
    }

    private void PlayEffect(string audioName, int type)
    {
        if (!sounds.ContainsKey(audioName)) LoadAudioClip(audioName);
        if (!sounds.TryGetValue(audioName, out var clip) || clip is null) return;
        if (type == 1)
        {
            if (sound_audio is not { IsAlive: true } effects) return;
            effects.Clip = clip;
            effects.Loop = false;
            effects.Volume = 1f;
            effects.Time = 0f;
            effects.Play();
            return;
        }
        AudioSource.PlayClipAtPoint(clip, BottomCameraPosition(), 1f);
    }

    /// Loads an effect clip now into the cache; an address that gives no clip is remembered as such.
    public void LoadAudioClip(string aduioName)
    {
        if (aduioName is null || sounds.ContainsKey(aduioName)) return;
        var asset = ResourceManager.Instance.LoadAssetSync(aduioName);
        sounds.TryAdd(aduioName, (asset as SoundAsset)?.Clip);
    }

    // One-shots sound at the bottom interface camera (the origin before the interface is built);
    // sound is not placed in space, so the position only says where the temporary object stands.
    private static Vector3 BottomCameraPosition() =>
        UIRoot.Instance?.BottomCamera is { IsAlive: true } camera ? camera.Transform.Position : Vector3.Zero;
}
