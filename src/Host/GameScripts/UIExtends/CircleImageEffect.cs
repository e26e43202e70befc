using GameHost.Engine.UI.Graphics;

namespace GameHost.Host.UIExtends;

/// Turns the image it sits on into a disc of <see cref="segements"/> segments whose radius is the
/// image's width times its pivot x times <see cref="radius"/>.
[ScriptBound]
public sealed class CircleImageEffect : BaseMeshEffect
{
    private int _segements = 30;
    private float _radius = 1f;

    /// The image on the same object, taken when the effect is created.
    public Image? image { get; private set; }

    /// Rim vertices; below 1 the disc is empty.
    public int segements { get => _segements; set { _segements = value; image?.SetVerticesDirty(); } }

    /// The disc's radius as a share of the image's width times its pivot x (1: that whole length).
    public float radius { get => _radius; set { _radius = value; image?.SetVerticesDirty(); } }

    /// Replaces the image's mesh by the disc (the interface toolkit calls it at every rebuild).
    public override void ModifyMesh(VertexHelper vh)
    {
        if (image is not { IsAlive: true } img) return;
        var rt = img.RectTransform;
        DiscMesh.Build(vh, rt.Size, rt.Pivot.X, DiscMesh.UvOf(img), img.Color, _segements,
            _segements > 0 ? 6.2831855f / _segements : 0f, _radius);
    }

    protected override void Awake() => image = GetComponent<Image>();
}
