using GameHost.Engine;

namespace GameHost.Host;

/// A model's weapon and parts, kept for the scripts.
[ScriptBound]
public sealed class ModelMgr : Component
{
    public SceneObject? weapon;
    public SceneObject? part1;
    public SceneObject? part2;
    public SceneObject? part3;
    public SceneObject? part4;
    public SceneObject? part5;
}
