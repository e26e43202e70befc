using GameHost.Engine;

namespace GameHost.Host;

/// The weapon and five parts of a model, for the scripts.
[ScriptBound]
public sealed class ModelMgr : Behaviour
{
    /// The model's weapon, set by its template or a script.
    public SceneObject? weapon;
    /// A part of the model, set by its template or a script.
    public SceneObject? part1;
    /// A part of the model, set by its template or a script.
    public SceneObject? part2;
    /// A part of the model, set by its template or a script.
    public SceneObject? part3;
    /// A part of the model, set by its template or a script.
    public SceneObject? part4;
    /// A part of the model, set by its template or a script.
    public SceneObject? part5;
}
