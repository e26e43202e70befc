namespace GameHost.Engine.Tweening;

/// The curves a tween follows from its start to its end value. The numbers are part of the
/// scripts' contract: they pass eases as integers.
public enum Ease
{
    /// No ease chosen: the out-quadratic curve.
    Unset = 0,
    Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,

    /// The end value at once, on the first update.
    Instant = 36,

    /// Reserved for curves given by code; a number the scripts cannot choose.
    Custom = 37,
}
