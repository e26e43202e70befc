using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.UI.Graphics;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Sizes a background image to cover the working canvas with its sprite's proportions,
/// overflowing in one direction; it acts when it starts and on every "OnResolutionChanged".
[ScriptBound]
public sealed class AutoResizeImage : Behaviour
{
    private RectTransform? rectTransform;
    private Image? image;

    protected override void Awake()
    {
        rectTransform = SceneObject.RectTransform;
        image = GetComponent<Image>();
    }

    protected override void Start() => AutoResize();

    private void OnResolutionChanged()
    {
        EngineLog.Info("OnResolutionChanged");
        AutoResize();
    }

    /// Sizes the image now to cover the working canvas with its sprite's proportions, centred (nothing without a sprite).
    public void AutoResize()
    {
        if (rectTransform is not { IsAlive: true } rect || image is not { IsAlive: true } img || img.OverrideSprite is not { } sprite) return;
        var w = sprite.Rect.Width;
        var h = sprite.Rect.Height;
        if (!(w > 0 && h > 0)) return;
        var k = MathF.Max(AppConst.CanvasWidth / w, AppConst.CanvasHeight / h);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(w * k, h * k);
    }
}
