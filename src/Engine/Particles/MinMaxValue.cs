namespace GameHost.Engine.Particles;

/// A value of a particle setting: one constant, or a random value between two constants.
public struct MinMaxValue
{
    /// How the value is chosen: one constant, or at random between two.
    public enum ValueMode { Constant = 0, TwoConstants = 3 }

    /// Whether the value is one constant or random between two.
    public ValueMode Mode;

    /// The constant, and the upper bound in two-constants mode.
    public float ConstantMax;

    /// The lower bound in two-constants mode.
    public float ConstantMin;

    /// The constant value.
    public MinMaxValue(float constant)
    {
        Mode = ValueMode.Constant;
        ConstantMax = ConstantMin = constant;
    }

    /// A random value between the two constants.
    public MinMaxValue(float min, float max)
    {
        Mode = ValueMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    /// The constant (the upper bound in two-constants mode).
    public float Constant
    {
        readonly get => ConstantMax;
        set => ConstantMax = value;
    }

    /// The value for a random number in [0, 1).
    public readonly float Evaluate(float random) =>
        Mode == ValueMode.TwoConstants ? ConstantMin + (ConstantMax - ConstantMin) * random : ConstantMax;

    public static implicit operator MinMaxValue(float constant) => new(constant);
}
