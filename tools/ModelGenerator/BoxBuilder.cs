using System.Numerics;

namespace GameHost.ModelGenerator;

/// Boxes as triangle lists (glTF's counter-clockwise front faces), each vertex bound to one bone.
internal sealed class BoxBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<ushort[]> Joints = new();
    public readonly List<uint> Indices = new();

    public void Add(Vector3 center, Vector3 size, int joint)
    {
        var h = size / 2;
        Span<Vector3> n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in n)
        {
            // two axes across the face, so that (u × v) is the outward normal
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            var first = (uint)Positions.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                Positions.Add(center + (normal + u * a + v * b) * h);
                Normals.Add(normal);
                Joints.Add([(ushort)joint, 0, 0, 0]);
            }
            Indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
    }
}
