using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Works out the working canvas size from the screen and watches the screen size and the safe
/// area every frame: a new size broadcasts "OnResolutionChanged", a new safe area
/// "OnSafeAreaChanged" (in that order when both change), to every component of its object and of
/// its active descendants, its own handlers first.
public sealed class ScreenScouter : Behaviour
{
    private int lastScreenWidth;
    private int lastScreenHeight;
    private Rect lastSafeArea;

    protected override void Awake()
    {
        lastScreenWidth = Screen.Width;
        lastScreenHeight = Screen.Height;
        lastSafeArea = Screen.SafeArea;
        ComputeCanvasSize();
    }

    protected override void Update()
    {
        if (Screen.Width != lastScreenWidth || Screen.Height != lastScreenHeight)
        {
            SceneObject.BroadcastMessage("OnResolutionChanged");
            lastScreenWidth = Screen.Width;
            lastScreenHeight = Screen.Height;
        }
        if (Screen.SafeArea != lastSafeArea)
        {
            SceneObject.BroadcastMessage("OnSafeAreaChanged");
            lastSafeArea = Screen.SafeArea;
        }
    }

    /// The screen divided by the uniform scale at which the design size fits inside it: one
    /// direction equals the design size, the other is at least the design size. A screen without
    /// a size keeps the last good canvas size.
    public static void ComputeCanvasSize()
    {
        float w = Screen.Width, h = Screen.Height;
        if (!(w > 0 && h > 0 && AppConst.DesignedWidth > 0 && AppConst.DesignedHeight > 0)) return;
        var s = MathF.Min(w / AppConst.DesignedWidth, h / AppConst.DesignedHeight);
        AppConst.CanvasWidth = w / s;
        AppConst.CanvasHeight = h / s;
    }

    private void OnResolutionChanged()
    {
        ComputeCanvasSize();
        EngineLog.Info("Resolution changed ,now canvas size is : " + ScreenText.Number(AppConst.CanvasWidth) + "," + ScreenText.Number(AppConst.CanvasHeight));
    }

    private void OnSafeAreaChanged() =>
        EngineLog.Info("Safe area changed, now safe area is " + ScreenText.Rectangle(Screen.SafeArea));
}
