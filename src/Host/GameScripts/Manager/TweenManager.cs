using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Tweening;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;
using GameHost.Lua;

namespace GameHost.Host;

/// The scripts' tweens: each operation starts one tween of one property of one element towards
/// an end value, in real time (it goes on while the game is paused), with an ease chosen by
/// number and up to three Lua functions, each called with the tween's target. The start function
/// runs once; the update function after every change, the last included; the completion function
/// once at the end. The tween releases the reference to each function as soon as it is no longer
/// needed and, whatever ends it (completion, a kill, a destroyed target), all of them at its end.
[ScriptBound]
public sealed class TweenManager : Singleton<TweenManager>
{
    public static void DoMoveAnchorPos3D(RectTransform rect, Vector3 endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null) =>
        Hook(Required(rect).TweenAnchorPos3D(endValue, duration), rect, ease, startFunc, updateFunc, completeFunc);

    public static void DoMoveAnchorPosX(RectTransform rect, float endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null) =>
        Hook(Required(rect).TweenAnchorPosX(endValue, duration), rect, ease, startFunc, updateFunc, completeFunc);

    public static void DoMoveAnchorPosY(RectTransform rect, float endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null) =>
        Hook(Required(rect).TweenAnchorPosY(endValue, duration), rect, ease, startFunc, updateFunc, completeFunc);

    public static void DoMove(Transform node, Vector3 endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null) =>
        Hook(Required(node).TweenPosition(endValue, duration), node, ease, startFunc, updateFunc, completeFunc);

    public static void DoMoveX(Transform node, float endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null) =>
        Hook(Required(node).TweenPositionX(endValue, duration), node, ease, startFunc, updateFunc, completeFunc);

    public static void DoMoveY(Transform node, float endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null) =>
        Hook(Required(node).TweenPositionY(endValue, duration), node, ease, startFunc, updateFunc, completeFunc);

    public static void DoScale(Transform node, Vector3 endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null) =>
        Hook(Required(node).TweenLocalScale(endValue, duration), node, ease, startFunc, updateFunc, completeFunc);

    /// Turns the node's world rotation to the Euler angles (degrees) by the smaller angle.
    public static void DoRotate(Transform node, Vector3 endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null) =>
        Hook(Required(node).TweenRotation(Transform.EulerRotation(endValue), duration), node, ease, startFunc, updateFunc, completeFunc);

    /// Fades the image's opacity; nothing at all for an absent or destroyed image.
    public static void DoImgFade(Image? img, float endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null)
    {
        if (img is not { IsAlive: true }) return;
        Hook(img.TweenAlpha(endValue, duration), img, ease, startFunc, updateFunc, completeFunc);
    }

    /// Fades the text's opacity; nothing at all for an absent or destroyed text.
    public static void DoTxtFade(Text? txt, float endValue, float duration, int ease = 0,
        LuaFunction? startFunc = null, LuaFunction? updateFunc = null, LuaFunction? completeFunc = null)
    {
        if (txt is not { IsAlive: true }) return;
        Hook(txt.TweenAlpha(endValue, duration), txt, ease, startFunc, updateFunc, completeFunc);
    }

    /// Completes the node's own tweens at once (each jumps to its end and calls its completion
    /// function); fades of images and texts on the node are tweens of those, and go on.
    public static void DoKill(Transform? node)
    {
        if (node is not null) Tweens.Kill(node, complete: true);
    }

    private static T Required<T>(T? target) where T : class =>
        target ?? throw new ArgumentNullException(nameof(target), "TweenManager: the element to tween is nil");

    private static void Hook(Tween tween, object target, int ease, LuaFunction? startFunc, LuaFunction? updateFunc, LuaFunction? completeFunc)
    {
        tween.SetUpdate(ignoreTimeScale: true).SetEase(Easing.FromNumber(ease));
        var record = new Callbacks(target, startFunc?.Retain(), updateFunc?.Retain(), completeFunc?.Retain());
        if (startFunc is not null) tween.OnStart = record.Started;
        if (updateFunc is not null) tween.OnUpdate = record.Updated;
        tween.OnComplete = record.Completed;
        tween.OnEnd = record.Ended;
    }

    /// The Lua functions of one tween, each a reference of the tween's own (so that releasing it
    /// leaves the same function given elsewhere working), released as soon as it is done with.
    private sealed class Callbacks(object target, LuaFunction? start, LuaFunction? update, LuaFunction? complete)
    {
        private LuaFunction? _start = start, _update = update, _complete = complete;

        public void Started()
        {
            var fn = LuaSlot.Take(ref _start);
            try { fn?.Invoke(target); }
            finally { fn?.Dispose(); }
        }

        public void Updated() => _update?.Invoke(target);

        public void Completed()
        {
            LuaSlot.Release(ref _update);
            var fn = LuaSlot.Take(ref _complete);
            try { fn?.Invoke(target); }
            finally { fn?.Dispose(); }
        }

        public void Ended()
        {
            LuaSlot.Release(ref _start);
            LuaSlot.Release(ref _update);
            LuaSlot.Release(ref _complete);
        }
    }
}
