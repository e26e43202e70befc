namespace GameHost.Host;

/// A character that receives its model's animation events.
[ScriptBound]
public interface ICharacter
{
    /// Binds this character to the receiver.
    void SetAnimationEvent(MAnimationEvent anim_event);

    /// Reacts to the event of that name.
    void Call(string functionName);
}
