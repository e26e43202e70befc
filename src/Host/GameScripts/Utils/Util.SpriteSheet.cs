using GameHost.Lua;

namespace GameHost.Host;

public static partial class Util
{
    /// Tells <paramref name="luaFun"/> (with <paramref name="luat"/> when given) when the
    /// animator's one-shot animation ends.
    public static void AddUVAnimatorCtrl(UVTextureAnimator uvAnimator, LuaFunction? luaFun, LuaTable? luat) =>
        _ = new BaseUVControl(uvAnimator ?? throw new NullReferenceException("the sprite-sheet animator is missing"), luaFun, luat);
}
