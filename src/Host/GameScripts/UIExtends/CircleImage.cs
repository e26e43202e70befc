using GameHost.Engine.UI.Graphics;
using GameHost.Host.UIExtends;

namespace GameHost.Host;

/// An image drawn as a filled disc of thirty segments around its pivot.
[ScriptBound]
public sealed class CircleImage : Image
{
    /// The disc's rim segments (30).
    public const int Segments = 30;
    /// The angle between two rim vertices, in radians (a thirtieth of a turn).
    public const float Step = 0.20943952f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rt = RectTransform;
        DiscMesh.Build(vh, rt.Size, rt.Pivot.X, DiscMesh.UvOf(this), Color, Segments, Step);
    }
}
