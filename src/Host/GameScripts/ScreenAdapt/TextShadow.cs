using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host;

/// Gives its text a shadow two units right and two down (an outline already there serves).
[ScriptBound]
public sealed class TextShadow : Behaviour
{
    protected override void Start()
    {
        var shadow = GetComponent<Shadow>() ?? SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -2);
    }
}
