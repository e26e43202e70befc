using GameHost.Engine;
using GameHost.Lua;

namespace GameHost.Host;

public static partial class Util
{
    /// The object's animation-event receiver, or nil.
    public static MAnimationEvent? GetAnimationEvent(SceneObject? go) => go?.GetComponent<MAnimationEvent>();

    /// Binds a new character of the scripts' table to the receiver, replacing one bound before.
    public static void AndAnimationEventCharacter(MAnimationEvent animevent, LuaTable? luat) =>
        new BaseCharacter(luat).SetAnimationEvent(animevent ?? throw new NullReferenceException("the animation-event receiver is missing"));

    /// Tells <paramref name="luaFun"/> (with <paramref name="luat"/> when given) when the
    /// animator's one-shot animation ends.
    public static void AddUVAnimatorCtrl(UVTextureAnimator uvAnimator, LuaFunction? luaFun, LuaTable? luat) =>
        _ = new BaseUVControl(uvAnimator ?? throw new NullReferenceException("the sprite-sheet animator is missing"), luaFun, luat);
}
