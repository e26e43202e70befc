using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Fits its element's anchors to the screen's safe area, when it starts and on every
/// "OnSafeAreaChanged"; the offsets are kept, so an element without offsets fills the safe area.
[ScriptBound]
public sealed class AutoSafeArea : Behaviour
{
    private RectTransform? rectTransform;

    protected override void Awake() => rectTransform = SceneObject.RectTransform;

    protected override void Start() => ApplySafeArea();

    private void OnSafeAreaChanged() => ApplySafeArea();

    /// Fits the element's anchors to the screen's safe area now.
    public void ApplySafeArea()
    {
        // the canvas is looked up now: the element may have moved under another one since
        var canvas = GetComponentInParent<Canvas>();
        if (rectTransform is not { IsAlive: true } rect || canvas is null) return;
        var pixels = canvas.PixelRect;
        if (!(pixels.Width > 0 && pixels.Height > 0)) return;
        var safe = Screen.SafeArea;
        var min = new Vector2(safe.X / pixels.Width, safe.Y / pixels.Height);
        var max = new Vector2((safe.X + safe.Width) / pixels.Width, (safe.Y + safe.Height) / pixels.Height);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        EngineLog.Info("Applied SafeArea:\n Screen.orientation: " + Screen.Orientation
            + "\n Screen.safeArea.position: " + ScreenText.Pair(safe.Position)
            + "\n Screen.safeArea.size: " + ScreenText.Pair(safe.Size)
            + "\n Screen.width / height: (" + Screen.Width.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", " + Screen.Height.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ")\n canvas.pixelRect.size: " + ScreenText.Rectangle(pixels)
            + "\n anchorMin: " + ScreenText.Pair(min)
            + "\n anchorMax: " + ScreenText.Pair(max));
    }
}
