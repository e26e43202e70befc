using GameHost.Engine;
using GameHost.Engine.Mathematics;

namespace GameHost.Host;

public static partial class Util
{
    /// Puts a mask with a hole around <paramref name="tr"/> on <paramref name="go"/> (reusing the
    /// one it has): type 1 darkens everything outside the hole, any other type keeps the mask
    /// invisible while it still catches the taps outside the target. Nothing happens without an
    /// object or a rectangle.
    public static void SetMaskFilterForObj(SceneObject? go, RectTransform? tr, float offsetX, float offsetY, int type, bool replaceTarget)
    {
        if (go is null || tr is null) return;
        var mask = go.GetComponent<MaskImage>() ?? go.AddComponent<MaskImage>();
        mask.offsetX = offsetX;
        mask.offsetY = offsetY;
        mask.SetTarget(tr, replaceTarget);
        var shade = new Color(0, 0, 0, type == 1 ? 0.75f : 0f);
        mask.Color = shade;
        if (mask._maskImg is { IsAlive: true } frame) frame.Color = shade;
    }
}
