using GameHost.Engine;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Canvases;

namespace GameHost.Host;

/// Fades its element in or out through its canvas group, in game time, and can destroy the
/// element when the fade is over.
[ScriptBound]
public sealed class CanvasGroupEffect : Behaviour
{
    /// The direction of a fade.
    [ScriptBound]
    public enum AlphaEffType
    {
        /// No fade.
        None = 0,
        /// A fade in, from transparent to opaque.
        UP = 1,
        /// A fade out, from opaque to transparent.
        DOWN = 2,
    }

    /// The canvas group whose opacity fades (the object's own, added when it had none).
    public CanvasGroup? canvasGroup;
    /// Seconds of game time for a whole fade.
    public float alphalifetime = 1f;
    /// Whether a fade is running.
    public bool alphaSwitch;
    /// The running fade's direction.
    public AlphaEffType alphaType = AlphaEffType.None;
    /// Whether the object is destroyed when the fade ends.
    public bool suicide;

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void Update() => AlphaEffect();

    /// Starts a fade: 1 fades in from 0, 2 fades out from 1, 0 stops a running fade where it is;
    /// a time of 0 means one second, a negative one ends the fade at once; with
    /// <paramref name="doKill"/> the object goes at the end.
    public void OpenAlphaEffect(int type, float time, bool doKill = false)
    {
        alphaSwitch = true;
        alphaType = (AlphaEffType)type;
        alphalifetime = time == 0 ? 1f : time;
        suicide = doKill;
        switch (type)
        {
            case 2:
                if (canvasGroup is not null) canvasGroup.Alpha = 1f;
                break;
            case 1:
                if (canvasGroup is not null) canvasGroup.Alpha = 0f;
                break;
            case 0:
                alphaSwitch = false;
                break;
        }
    }

    /// One step of the running fade (run every frame).
    public void AlphaEffect()
    {
        if (!alphaSwitch || canvasGroup is not { IsAlive: true } group) return;
        var target = alphaType switch { AlphaEffType.UP => 1f, AlphaEffType.DOWN => 0f, _ => float.NaN };
        if (float.IsNaN(target)) return;
        if (group.Alpha == target)
        {
            if (suicide) Destroy(SceneObject);
            else alphaSwitch = false;
            return;
        }
        // A lifetime of no time or less (or not a number) reaches the target in this step.
        var step = alphalifetime > 0 ? Time.DeltaTime / alphalifetime : float.PositiveInfinity;
        group.Alpha = Math.Clamp(alphaType == AlphaEffType.UP ? group.Alpha + step : group.Alpha - step, 0f, 1f);
    }
}
