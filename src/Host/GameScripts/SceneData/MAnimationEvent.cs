using GameHost.Engine;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Receives the animation events of a character's model, called by the event's function name,
/// and hands each to the bound character under its fixed name.
[ScriptBound]
public sealed class MAnimationEvent : Behaviour
{
    /// The bound character; events do nothing without one.
    public ICharacter? character;

    /// Binds a character (a <c>BaseCharacter</c>), replacing the one bound before.
    public void AddCharacter(ICharacter? character) => this.character = character;

    /// A clip's event: calls the character's "AttackTrigger" (the argument is not used).
    public void OnAttackTrigger(string strArg) => Forward("AttackTrigger");

    /// A clip's event: logs "OnAttackStart" and calls the character's "AttackStart" (the argument is not used).
    public void OnAttackStart(string strArg)
    {
        EngineLog.Info("OnAttackStart");
        Forward("AttackStart");
    }

    /// A clip's event: calls the character's "AttackEnd" (the argument is not used).
    public void OnAttackEnd(string strArg) => Forward("AttackEnd");
    /// A clip's event: calls the character's "DeadEnd" (the argument is not used).
    public void OnDeadEnd(string strArg) => Forward("DeadEnd");
    /// A clip's event: calls the character's "DeadEnd1" (the argument is not used).
    public void OnDeadEnd1(string strArg) => Forward("DeadEnd1");
    /// A clip's event: calls the character's "BeAttackEnd" (the argument is not used).
    public void OnBeAttackEnd(string strArg) => Forward("BeAttackEnd");
    /// A clip's event: calls the character's "SkillTrigger" (the argument is not used).
    public void OnSkillTrigger(string strArg) => Forward("SkillTrigger");
    /// A clip's event: calls the character's "SkillEnd" (the argument is not used).
    public void OnSkillEnd(string strArg) => Forward("SkillEnd");
    /// A clip's event: calls the character's "ClimbupEnd" (the argument is not used).
    public void OnClimbupEnd(string strArg) => Forward("ClimbupEnd");
    /// A clip's event: calls the character's "Story1End" (the argument is not used).
    public void OnStory1End(string strArg) => Forward("Story1End");
    /// A clip's event: calls the character's "Story2End" (the argument is not used).
    public void OnStory2End(string strArg) => Forward("Story2End");
    /// A clip's event: calls the character's "Story3End" (the argument is not used).
    public void OnStory3End(string strArg) => Forward("Story3End");
    /// A clip's event: calls the character's "Story4End" (the argument is not used).
    public void OnStory4End(string strArg) => Forward("Story4End");
    /// A clip's event: calls the character's "Story5End" (the argument is not used).
    public void OnStory5End(string strArg) => Forward("Story5End");
    /// A clip's event: calls the character's "Story6End" (the argument is not used).
    public void OnStory6End(string strArg) => Forward("Story6End");
    /// A clip's event: calls the character's "IdleNewStart" (the argument is not used).
    public void OnIdleNewStart(string strArg) => Forward("IdleNewStart");

    /// The end of a clip: nothing to tell.
    public void OnEnd(string strArg) { }

    private void Forward(string name) => character?.Call(name);
}
