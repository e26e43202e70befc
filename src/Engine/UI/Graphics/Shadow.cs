using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.UI.Graphics;

/// Draws a copy of the graphic's mesh behind it, offset and in another colour.
public class Shadow : BaseMeshEffect
{
    [SerializeField] private Color _effectColor = new(0, 0, 0, 0.5f);
    [SerializeField] private Vector2 _effectDistance = new(1, -1);
    [SerializeField] private bool _useGraphicAlpha = true;
    private readonly List<UIVertex> _stream = new();

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Graphic?.SetVerticesDirty(); } }

    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; Graphic?.SetVerticesDirty(); } }

    /// Whether the copy's alpha is multiplied by each vertex's own alpha.
    public bool UseGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetUIVertexStream(_stream);
        var original = _stream.Count;
        ApplyShadow(_stream, 0, original, _effectDistance.X, _effectDistance.Y);
        Rebuild(vh, _stream, original);
    }

    /// Appends an offset, recoloured copy of the vertices [start, end) before the originals.
    protected void ApplyShadow(List<UIVertex> stream, int start, int end, float x, float y)
    {
        for (var i = start; i < end; i++)
        {
            var v = stream[i];
            v.Position += new Vector3(x, y, 0);
            var a = _effectColor.A * (_useGraphicAlpha ? v.Color.A : 1f);
            v.Color = new Color(_effectColor.R, _effectColor.G, _effectColor.B, a);
            stream.Add(v);
        }
    }

    /// Puts the copies (everything after <paramref name="original"/>) first, then the originals.
    protected static void Rebuild(VertexHelper vh, List<UIVertex> stream, int original)
    {
        vh.Clear();
        var copies = stream.Count - original;
        var v = vh.VertexList;
        for (var i = 0; i < copies; i++) v.Add(stream[original + i]);
        for (var i = 0; i < original; i++) v.Add(stream[i]);
        var idx = vh.IndexList;
        for (var i = 0; i < stream.Count; i++) idx.Add(i);
    }
}
