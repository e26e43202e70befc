using System.Numerics;
using GameHost.Engine;

namespace GameHost.Host.UIExtends;

/// Makes its object pulse in size, one step per frame, while enabled.
[ScriptBound]
public sealed class ElasticItem : Behaviour
{
    private bool _elasticEnabled;
    private float _goodScaleMax = 1.1f;
    private float _goodScaleSpeed = 0.2f;
    private float _goodAngle;

    /// The largest scale of the pulse (its smallest is 2 minus it).
    public float ScaleMax = 1.1f;

    /// Radians per frame.
    public float ScaleSpeed = 0.2f;

    /// The pulse's phase, in radians.
    public float angle;

    /// Whether the object pulses; switching it off puts the scale back to 1 and the phase to 0.
    public bool ElasticEnabled
    {
        get => _elasticEnabled;
        set
        {
            if (_elasticEnabled == value) return;
            _elasticEnabled = value;
            // Only switching off resets phase and scale, so the next pulse starts from 1.
            if (value) return;
            angle = 0;
            Transform.LocalScale = Vector3.One;
        }
    }

    protected override void Update()
    {
        if (!_elasticEnabled) return;
        // what scripts wrote must be a number: anything else would make the scale one
        var owner = SceneObject.Name + " ElasticItem";
        LaterWrite.Check(ref ScaleMax, ref _goodScaleMax, float.IsFinite, owner, nameof(ScaleMax));
        LaterWrite.Check(ref ScaleSpeed, ref _goodScaleSpeed, float.IsFinite, owner, nameof(ScaleSpeed));
        LaterWrite.Check(ref angle, ref _goodAngle, float.IsFinite, owner, nameof(angle));
        angle += ScaleSpeed;
        var s = MathF.Sin(angle) * (ScaleMax - 1) + 1;
        Transform.LocalScale = new Vector3(s, s, Transform.LocalScale.Z);
        _goodAngle = angle;
    }
}
