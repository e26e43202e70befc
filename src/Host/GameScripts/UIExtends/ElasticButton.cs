using GameHost.Engine;
using GameHost.Engine.UI.Events;

namespace GameHost.Host;

/// Squeezes its object while pressed and lets it spring back when released. Values are in
/// hundredths of the scale; the spring steps once per frame.
[ScriptBound]
public sealed class ElasticButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private const float MaxStep = 10f;
    private float _powerMax = 25f;
    private float _friction = 0.6f;
    private float _coefficient = 2f;

    /// Press depth. Kept within 0..100 so the object never turns inside out.
    public float PowerMax { get => _powerMax; set => _powerMax = Settle(value, 0f, 100f, 25f); }

    /// Factor applied to the speed when the spring passes its rest point; below 1 so it settles.
    public float Friction { get => _friction; set => _friction = Settle(value, 0f, 0.95f, 0.6f); }

    /// Spring stiffness; below 4, beyond which a per-frame spring grows instead of swinging.
    public float Coefficient { get => _coefficient; set => _coefficient = Settle(value, 0f, 3.9f, 2f); }

    /// The resting value the spring settles around.
    public float NormalScale;

    /// The squeeze now, in hundredths of the scale (the object's scale is 1 + <c>scaleNum</c> / 100).
    public float scaleNum;
    /// The squeeze the button moves to: minus <c>PowerMax</c> while pressed, 0 when released.
    public float clickPower;
    /// The spring's speed, in hundredths of the scale per frame.
    public float speed;

    /// Presses the button: it squeezes in by <c>PowerMax</c> (the event system calls it).
    public void OnPointerDown(PointerEventData eventData) => clickPower = -_powerMax;

    /// Releases the button: it springs back (the event system calls it).
    public void OnPointerUp(PointerEventData eventData) => clickPower = 0;

    /// Releases the button when the pointer leaves it (the event system calls it).
    public void OnPointerExit(PointerEventData eventData) => clickPower = 0;

    protected override void OnEnable()
    {
        clickPower = 0;
        speed = 0;
        scaleNum = NormalScale;
        Apply();
    }

    protected override void Update()
    {
        Step();
        Apply();
    }

    /// One frame of the spring.
    public void Step()
    {
        if (clickPower != 0)
        {
            var gap = clickPower - scaleNum;
            scaleNum = gap > MaxStep ? scaleNum + MaxStep : gap < -MaxStep ? scaleNum - MaxStep : clickPower;
            return;
        }
        var offset = scaleNum - NormalScale;
        var force = -_coefficient * offset;
        speed += force;
        if (MathF.Abs(force) < 1 && MathF.Abs(speed) < 1)
        {
            scaleNum = NormalScale;
            return;
        }
        var next = offset + speed;
        if (offset >= 0 != next > 0)
        {
            speed *= _friction;
            next = offset + speed;
        }
        scaleNum = NormalScale + next;
    }

    private void Apply()
    {
        var s = 1 + 0.01f * scaleNum;
        var current = Transform.LocalScale;
        // A resting button leaves its transform alone, so it costs the layout nothing.
        if (current.X != s || current.Y != s) Transform.LocalScale = new System.Numerics.Vector3(s, s, current.Z);
    }

    private static float Settle(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
