namespace GameHost.Engine.Animation;

/// A key of an <see cref="AnimationCurve"/>.
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);
