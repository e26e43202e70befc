using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Shakes a set of cameras for a short time by jittering their viewports, at most 60 new offsets
/// a second; at the end every viewport is back where it was.
[ScriptBound]
public sealed class ZShakeCamera : Behaviour
{
    /// Seconds of game time a shake lasts.
    public float stime = 0.3f;
    /// The lower bound of the random factor of each offset.
    public float min = -1f;
    /// The upper bound of the random factor of each offset.
    public float max = 1f;
    /// The cameras to shake.
    public Camera?[]? cams;
    /// Seconds left of the running shake.
    public float shakeTime;
    /// The most new offsets a second.
    public float fps = 60f;
    /// Seconds since the last new offset.
    public float frameTime;
    /// The offsets' size as a share of the viewport (an offset is it times a random factor between <c>min</c> and <c>max</c>).
    public float shakeDelta = 0.005f;
    /// Whether a shake is running.
    public bool isshakeCamera;

    private Camera?[] _saved = [];
    private Rect[] _viewports = [];

    protected override void Start() => ResetTimers();

    /// Starts a shake unless one is running.
    public void StartShake()
    {
        if (isshakeCamera) return;
        isshakeCamera = true;
        shakeTime = stime;
        Remember();
    }

    protected override void Update()
    {
        if (!isshakeCamera || cams is null) return;
        if (shakeTime <= 0)
        {
            EngineLog.Info("1111111111111111111111111111111");
            isshakeCamera = false;
            return;
        }
        var dt = Time.DeltaTime;
        shakeTime -= dt;
        foreach (var cam in cams)
        {
            if (shakeTime <= 0)
            {
                EndShake();
                return;
            }
            frameTime += dt;
            if (1 / fps < frameTime && cam is { IsAlive: true })
            {
                frameTime = 0;
                var r1 = Random.Shared.NextSingle();
                var r2 = Random.Shared.NextSingle();
                var own = Saved(cam);
                cam.Rect = new Rect(own.X + shakeDelta * (min + (max - min) * r1), own.Y + shakeDelta * (min + (max - min) * r2), own.Width, own.Height);
            }
        }
    }

    private void EndShake()
    {
        isshakeCamera = false;
        ResetTimers();
        shakeTime = stime;
        // each camera gets back its own viewport; destroyed or missing ones are skipped
        for (var i = 0; i < _saved.Length; i++)
            if (_saved[i] is { IsAlive: true } cam) cam.Rect = _viewports[i];
        _saved = [];
    }

    private void ResetTimers()
    {
        shakeTime = stime;
        fps = 60f;
        frameTime = 0.01f;
        shakeDelta = 0.005f;
    }

    // the viewports the cameras had when the shake started
    private void Remember()
    {
        var list = cams ?? [];
        _saved = (Camera?[])list.Clone();
        _viewports = new Rect[list.Length];
        for (var i = 0; i < list.Length; i++) _viewports[i] = list[i] is { IsAlive: true } c ? c.Rect : new Rect(0, 0, 1, 1);
    }

    private Rect Saved(Camera cam)
    {
        var i = Array.IndexOf(_saved, cam);
        if (i >= 0) return _viewports[i];
        // a camera added during the shake: remember it as it is now
        Array.Resize(ref _saved, _saved.Length + 1);
        Array.Resize(ref _viewports, _viewports.Length + 1);
        _saved[^1] = cam;
        _viewports[^1] = cam.Rect;
        return cam.Rect;
    }
}
