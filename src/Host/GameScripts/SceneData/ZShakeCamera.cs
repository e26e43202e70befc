using GameHost.Engine;
using GameHost.Engine.Logging;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;

namespace GameHost.Host;

/// Shakes cameras for <see cref="stime"/> seconds of game time by jittering their viewports by
/// up to <see cref="shakeDelta"/> of the screen, at most <see cref="fps"/> times a second. At the
/// end each camera gets back the viewport it had when the shake began; cameras destroyed or
/// missing in <see cref="cams"/> are skipped.
[ScriptBound]
public sealed class ZShakeCamera : Behaviour
{
    private static readonly Random Dice = new();

    public float stime = 0.3f;
    public float min = -1f;
    public float max = 1f;
    public Camera?[]? cams;
    public float shakeTime;
    public float fps = 60f;
    public float frameTime = 0.01f;
    public float shakeDelta = 0.005f;
    public bool isshakeCamera;

    private Rect[] _own = [];

    protected override void Start()
    {
        shakeTime = stime;
        fps = 60;
        frameTime = 0.01f;
        shakeDelta = 0.005f;
    }

    /// Starts a shake unless one is running.
    public void StartShake()
    {
        if (isshakeCamera) return;
        isshakeCamera = true;
        shakeTime = stime;
        Remember();
    }

    private void Remember()
    {
        var n = cams?.Length ?? 0;
        if (_own.Length != n) _own = new Rect[n];
        for (var i = 0; i < n; i++) _own[i] = cams![i] is { IsAlive: true } c ? c.Rect : new Rect(0, 0, 1, 1);
    }

    protected override void Update()
    {
        if (!isshakeCamera || cams is null) return;
        if (_own.Length != cams.Length) Remember();
        if (!(shakeTime > 0))
        {
            EngineLog.Info("1111111111111111111111111111111");
            isshakeCamera = false;
            return;
        }
        var dt = Time.DeltaTime;
        shakeTime -= dt;
        for (var i = 0; i < cams.Length; i++)
        {
            if (!(shakeTime > 0))
            {
                EndShake();
                return;
            }
            if (cams[i] is not { IsAlive: true } cam) continue;
            frameTime += dt;
            if (1f / fps < frameTime)
            {
                frameTime = 0;
                var r1 = (float)Dice.NextDouble();
                var r2 = (float)Dice.NextDouble();
                var own = _own[i];
                cam.Rect = new Rect(
                    own.X + shakeDelta * (min + (max - min) * r1),
                    own.Y + shakeDelta * (min + (max - min) * r2),
                    own.Width, own.Height);
            }
        }
    }

    private void EndShake()
    {
        isshakeCamera = false;
        shakeTime = stime;
        fps = 60;
        frameTime = 0.01f;
        shakeDelta = 0.005f;
        for (var i = 0; i < cams!.Length; i++)
            if (cams[i] is { IsAlive: true } cam) cam.Rect = _own[i];
    }
}
