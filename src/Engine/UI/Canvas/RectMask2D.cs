using System.Numerics;

namespace GameHost.Engine.UI;

/// Clips everything below its object to its rectangle (shrunk by the padding: left, bottom,
/// right, top); graphics wholly outside are neither drawn nor hit.
public class RectMask2D : Behaviour
{
    public Vector4 Padding;
}
