using GameHost.Engine;

namespace GameHost.Host;

/// The weapon and five parts of a model, for the scripts.
[ScriptBound]
public sealed class ModelMgr : Behaviour
{
    public SceneObject? weapon;
    public SceneObject? part1;
    public SceneObject? part2;
    public SceneObject? part3;
    public SceneObject? part4;
    public SceneObject? part5;
}
