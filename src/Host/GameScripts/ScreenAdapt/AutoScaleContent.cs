using System.Numerics;
using GameHost.Engine;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Scales an element uniformly to cover the working canvas; it acts when it starts and on every
/// "OnResolutionChanged".
[ScriptBound]
public sealed class AutoScaleContent : Behaviour
{
    private RectTransform? rectTransform;

    protected override void Awake() => rectTransform = SceneObject.RectTransform;

    protected override void Start() => AutoResize();

    private void OnResolutionChanged()
    {
        EngineLog.Info("OnResolutionChanged");
        AutoResize();
    }

    /// Scales the element now, uniformly, to cover the working canvas.
    public void AutoResize()
    {
        if (rectTransform is not { IsAlive: true } rect) return;
        var size = rect.Size;
        if (!(size.X > 0 && size.Y > 0)) return;
        var k = MathF.Max(AppConst.CanvasWidth / size.X, AppConst.CanvasHeight / size.Y);
        rect.LocalScale = new Vector3(k, k, 1);
    }
}
