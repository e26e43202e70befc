namespace GameHost.Engine.Animation;

/// A named call at a time of a clip: the animator sends <see cref="FunctionName"/> with the string
/// parameter to the components of its object when playback passes <see cref="Time"/>.
public readonly record struct AnimationEvent(float Time, string FunctionName, string StringParameter = "");
