namespace GameHost.Engine.Animation;

/// A key of an <see cref="AnimationCurve"/>.
/// <param name="Time">Where the key lies on the curve.</param>
/// <param name="Value">The curve's value at the key.</param>
/// <param name="InTangent">The curve's slope arriving at the key.</param>
/// <param name="OutTangent">The curve's slope leaving the key.</param>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);
