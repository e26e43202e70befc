namespace GameHost.Engine.UI.Graphics;

/// Draws four offset copies of the graphic's mesh behind it, an outline around glyphs and shapes.
public class Outline : Shadow
{
    private readonly List<UIVertex> _work = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(_work);
        var n = _work.Count;
        var d = EffectDistance;
        ApplyShadow(_work, 0, n, d.X, d.Y);
        ApplyShadow(_work, 0, n, d.X, -d.Y);
        ApplyShadow(_work, 0, n, -d.X, d.Y);
        ApplyShadow(_work, 0, n, -d.X, -d.Y);
        Rebuild(vh, _work, n);
    }
}
