using System.Numerics;
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Canvases;

/// Clips everything below its object to its rectangle (shrunk by the padding: left, bottom,
/// right, top); graphics wholly outside are neither drawn nor hit.
public class RectMask2D : Behaviour
{
    [SerializeField] private Vector4 _padding;

    public Vector4 Padding { get => _padding; set { _padding = value; UISystem.Invalidate(this); } }

    protected internal override void OnEnable() => UISystem.Invalidate(this);

    protected internal override void OnDisable() => UISystem.Invalidate(this);
}
