namespace GameHost.Engine;

/// An engine-wide system stepped by the frame: physics contacts in the fixed step, the event
/// system in the update, tweens and animators before LateUpdate, registries at the end of the frame.
public interface IFrameSystem
{
    /// Systems run in ascending order.
    int Order => 0;

    void FixedStep() { }
    void Update() { }
    void LateUpdate() { }
    void EndOfFrame() { }
}
