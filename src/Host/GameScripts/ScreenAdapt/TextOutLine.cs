using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host;

/// Gives its text an outline two units wide.
[ScriptBound]
public sealed class TextOutLine : Behaviour
{
    protected override void Start()
    {
        var outline = GetComponent<Outline>() ?? SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 2);
    }
}
