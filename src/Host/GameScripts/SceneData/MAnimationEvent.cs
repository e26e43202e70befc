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

    public void AddCharacter(ICharacter? character) => this.character = character;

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

    /// The end of a clip: nothing to tell.
    public void OnEnd(string strArg) { }

    private void Forward(string name) => character?.Call(name);
}
