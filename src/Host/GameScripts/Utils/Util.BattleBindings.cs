using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Lua;

namespace GameHost.Host;

public static partial class Util
{
    // half the design canvas (1334 x 750) and the design aspect 667 / 375
    private const float HalfWidth = 667f;
    private const float HalfHeight = 375f;
    private const float DesignAspect = 1.7786666f;
    private const float DefaultBattleCamera = 2.7f;

    /// The battle position of an interface position, with the live battle camera's size (2.7
    /// for a perspective camera). An error to the script without a battle scene.
    public static Vector3 ScreenPostionToBattle(int px, int py, int pz)
    {
        var camera = BattleRoot.Require().BattleCamera
            ?? throw new InvalidOperationException("the battle scene has no battle camera");
        var s = camera.Orthographic ? camera.OrthographicSize : DefaultBattleCamera;
        return new Vector3(s * DesignAspect * px / HalfWidth, s * py / HalfHeight, pz);
    }

    /// The interface position of a battle position, with the configured camera size.
    public static Vector3 BattlePostionToScreen(float px, float py, float pz)
    {
        var k = AppConst.BATTLE_CAMERA;
        return new Vector3(px * HalfWidth / (k * DesignAspect), py * HalfHeight / k, pz);
    }

    /// The world height of <paramref name="height"/> design units.
    public static float GetModelHeightToCamera(int height)
    {
        var k = AppConst.BATTLE_CAMERA;
        return (k + k) * height / 750f;
    }

    /// The object's animation-event receiver, or nothing.
    public static MAnimationEvent? GetAnimationEvent(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<MAnimationEvent>();
    }

    /// Binds a character of <paramref name="luat"/> to the receiver, replacing one bound before.
    public static void AndAnimationEventCharacter(MAnimationEvent animevent, LuaTable? luat)
    {
        ArgumentNullException.ThrowIfNull(animevent);
        new BaseCharacter(luat).SetAnimationEvent(animevent);
    }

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
