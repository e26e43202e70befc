using GameHost.Engine.UI.Graphics;

namespace GameHost.Host.UIExtends;

/// A graphic that draws nothing but still catches pointers over its rectangle.
[ScriptBound]
public sealed class AlphaImage : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
