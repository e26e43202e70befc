/*
 * Swings the object's x and y scale around 1 along a sine, advancing the phase once per Update
 * while ElasticEnabled is set.
 */
using System.Numerics;
using GameHost.Engine;

namespace GameHost.Host.UIExtends;

/// Makes its object pulse in size, one step per frame, while enabled.
[ScriptBound]
public sealed class ElasticItem : Behaviour
{
    private bool _elasticEnabled;

    public float ScaleMax = 1.1f;

    /// Radians per frame.
    public float ScaleSpeed = 0.2f;

    public float angle;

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
        angle += ScaleSpeed;
        // With ScaleMax 1.1 this stays within 0.9 to 1.1; the first step, angle 0.2, gives about
        // 1.02.
        var s = MathF.Sin(angle) * (ScaleMax - 1) + 1;
        Transform.LocalScale = new Vector3(s, s, Transform.LocalScale.Z);
    }
}
