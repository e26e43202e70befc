/*
 * Pins down the conventions of rotations and transforms with small cases that can be worked out by
 * hand. It covers the order of Euler turns, the way points, directions and vectors pass through a
 * parent, aiming, and the placement of anchored rectangles. Results are compared through
 * VectorAssert.Near, since float rounding rules out exact equality.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;

using static GameHost.Engine.Tests.World.VectorAssert;

namespace GameHost.Engine.Tests.World;

public sealed class TransformMathTests
{
    [Theory]
    // z first, then x, then y: the two orders differ on these
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    public void Euler_angles_turn_about_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        // Row one: the x turn takes (0, 0, 1) to (0, -1, 0), which the y turn leaves alone. With y
        // first the result would be (1, 0, 0).
        Near(new Vector3(wx, wy, wz), Vector3.Transform(new Vector3(vx, vy, vz), Rotations.Euler(ex, ey, ez)));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var t = host.Scene.Create("o").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Angles read back between 0 and 360, as 200 and 350 show. The x values stay below 90,
        // since beyond that a second set of angles describes the same turn. The wider tolerance is
        // in degrees.
        Near(new Vector3(x, y, z), t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void Points_directions_and_scale_go_through_the_parents_placement_and_back()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.Create("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = host.Scene.Create("child", parent).Transform;
        child.LocalScale = new Vector3(1, 3, 1);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then turn, then move: (1, 0, 0) becomes (2, 0, 0), then (0, 0, -2), and adding
        // (1, 2, 3) gives (1, 2, 1).
        Near(new Vector3(1, 2, 1), child.Position);
        Near(new Vector3(1, 2, 1), parent.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(new Vector3(1, 2, 1)));
        Near(new Vector3(0, 0, -1), parent.TransformDirection(Vector3.UnitX));
        // A vector keeps the parent's scale of 2, while the direction above is turned without
        // being scaled.
        Near(new Vector3(0, 0, -2), parent.TransformVector(Vector3.UnitX));
        Near(Vector3.UnitX, parent.InverseTransformDirection(new Vector3(0, 0, -1)));
        Near(new Vector3(2, 6, 2), child.LossyScale);
        Near(Vector3.UnitX, child.Forward);
        var m = child.LocalToWorldMatrix * child.WorldToLocalMatrix;
        // IsIdentity asks for exact values, so the second test lets the diagonal be off by
        // rounding.
        Assert.True(m.IsIdentity || Vector4.Distance(new Vector4(m.M11, m.M22, m.M33, m.M44), Vector4.One) < 1e-4f);
    }

    [Fact]
    public void LookAt_and_FromTo_point_the_forward_where_asked()
    {
        using var host = new HeadlessHost();
        var t = host.Scene.Create("o").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Opposite vectors have a zero cross product, which gives no axis to turn about, so FromTo
        // has to choose one itself.
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Rotations.FromTo(Vector3.UnitZ, -Vector3.UnitZ)));
        // The target has length 3, yet the turned vector keeps length 1: only the direction
        // counts.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.FromTo(Vector3.UnitX, new Vector3(0, 3, 0))));
    }

    [Fact]
    public void An_interface_rectangle_still_places_itself_by_its_anchors()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.Create("canvas", rect: true).RectTransform!;
        parent.SizeDelta = new Vector2(200, 100);
        var child = host.Scene.Create("item", parent.Transform, rect: true).RectTransform!;
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.AnchoredPosition = new Vector2(-10, -5);
        // The anchor is the parent's upper right corner, (100, 50) from its centre; adding (-10,
        // -5) gives (90, 45).
        Near(new Vector3(90, 45, 0), child.LocalPosition);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // A quarter turn about z takes (x, y) to (-y, x), so (90, 45) ends at (-45, 90).
        Near(new Vector3(-45, 90, 0), child.Position);
    }
}
