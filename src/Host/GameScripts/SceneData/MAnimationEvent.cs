using GameHost.Engine;
using GameHost.Engine.Logging;

namespace GameHost.Host;

/// Receives the animation events of a character's model (the clips name these functions) and
/// forwards each, by a fixed name, to the bound character; without one, events do nothing.
[ScriptBound]
public sealed class MAnimationEvent : Behaviour
{
    public ICharacter? character;

    /// Binds the receiver to a character, replacing any earlier one.
    public void AddCharacter(ICharacter? character) => this.character = character;

    private void Forward(string name) => character?.Call(name);

    public void OnAttackTrigger(string strArg) => Forward("AttackTrigger");

    public void OnAttackStart(string strArg)
    {
        EngineLog.Info("OnAttackStart");
        Forward("AttackStart");
    }

    public void OnAttackEnd(string strArg) => Forward("AttackEnd");
    public void OnDeadEnd(string strArg) => Forward("DeadEnd");
    public void OnDeadEnd1(string strArg) => Forward("DeadEnd1");
    public void OnBeAttackEnd(string strArg) => Forward("BeAttackEnd");
    public void OnSkillTrigger(string strArg) => Forward("SkillTrigger");
    public void OnSkillEnd(string strArg) => Forward("SkillEnd");
    public void OnClimbupEnd(string strArg) => Forward("ClimbupEnd");
    public void OnStory1End(string strArg) => Forward("Story1End");
    public void OnStory2End(string strArg) => Forward("Story2End");
    public void OnStory3End(string strArg) => Forward("Story3End");
    public void OnStory4End(string strArg) => Forward("Story4End");
    public void OnStory5End(string strArg) => Forward("Story5End");
    public void OnStory6End(string strArg) => Forward("Story6End");
    public void OnIdleNewStart(string strArg) => Forward("IdleNewStart");

    public void OnEnd(string strArg) { }
}
