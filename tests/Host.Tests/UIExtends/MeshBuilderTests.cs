/*
 * Calls the mesh builders directly, with no scene or frame loop, and compares the vertices and
 * indices they leave in a VertexHelper. HoleMesh makes a quad with a hole, DiscMesh a fan around a
 * centre vertex, and UVRectImage.Apply rewrites the texture coordinates of a quad that is already
 * there. Vertex order is part of what is checked, because the index lists refer to it.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Graphics;
using GameHost.Host.UIExtends;

namespace GameHost.Host.Tests.UIExtends;

/// The extension graphics' meshes as functions of the rectangle, pivot, sprite and colour.
public sealed class MeshBuilderTests
{
    private static readonly Color Shade = new(0, 0, 0, 0.5f);

    /// <summary>
    /// Flattens positions to x, y pairs, so vertex n starts at element 2n.
    /// </summary>
    private static float[] Xy(VertexHelper vh) => vh.Vertices.SelectMany(v => new[] { v.Position.X, v.Position.Y }).ToArray();

    [Fact]
    public void The_hole_ring_has_the_outer_corners_then_the_hole_and_eight_triangles_around_it()
    {
        var vh = new VertexHelper();
        HoleMesh.Build(vh, new Rect(-100, -50, 200, 100), Rect.MinMax(-60, -30, 60, 30), Shade);

        Assert.Equal(new float[] { -100, 50, 100, 50, 100, -50, -100, -50, -60, 30, 60, 30, 60, -30, -60, -30 }, Xy(vh));
        // Each side takes two triangles between outer corner i and hole corner 4 + i: (4, 0, 1)
        // and (4, 1, 5) for the top. The last side wraps round to corners 0 and 4.
        Assert.Equal(new[] { 4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4 }, vh.Indices);
        Assert.All(vh.Vertices, v => Assert.Equal((Shade, Vector2.Zero, 0f), (v.Color, v.Uv0, v.Position.Z)));
    }

    [Fact]
    public void A_hole_reaching_past_the_graphic_is_clamped_into_it()
    {
        var vh = new VertexHelper();
        HoleMesh.Build(vh, new Rect(-100, -50, 200, 100), Rect.MinMax(50, -80, 300, 20), Shade);

        // Skipping eight numbers leaves the hole's four corners. Its right edge 300 is cut to 100
        // and its bottom -80 to -50, while the left and top already lie inside.
        Assert.Equal(new float[] { 50, 20, 100, 20, 100, -50, 50, -50 }, Xy(vh)[8..]);
    }

    [Theory]
    [InlineData(100, 100, 0.5f, 50)]
    [InlineData(200, 100, 0.5f, 100)]
    [InlineData(100, 100, 0f, 0)]
    public void A_circle_image_is_a_thirty_segment_disc_of_width_times_pivot(float w, float h, float px, float radius)
    {
        var vh = new VertexHelper();
        DiscMesh.Build(vh, new Vector2(w, h), px, new Vector4(0, 0, 1, 1), Color.White, CircleImage.Segments, CircleImage.Step);

        // One centre and 30 rim vertices; 30 triangles make 90 indices. A pivot of 0 collapses the
        // rim onto the centre but keeps the counts.
        Assert.Equal(31, vh.CurrentVertCount);
        Assert.Equal(90, vh.CurrentIndexCount);
        Assert.Equal(Vector3.Zero, vh.Vertices[0].Position);
        Assert.Equal(new Vector2(0.5f, 0.5f), vh.Vertices[0].Uv0);
        Assert.All(vh.Vertices.Skip(1), v => Assert.Equal(radius, v.Position.Length(), 3));
        // v follows the height: (vmax - vmin) / h per unit.
        var top = vh.Vertices[1 + 7];
        // The radius follows the width but v is scaled by the height, so in the 200 by 100 case a
        // point 100 up would get 1.5, beyond the sprite.
        Assert.Equal(0.5f + top.Position.Y / h, top.Uv0.Y, 5);
        // The closing triangle joins the last rim vertex to the first, without a duplicated vertex
        // at the seam.
        Assert.Equal(new[] { 30, 0, 1 }, vh.Indices.Skip(87));
    }

    [Fact]
    public void A_four_segment_effect_is_a_turned_square_and_no_segment_is_no_mesh()
    {
        var vh = new VertexHelper();
        DiscMesh.Build(vh, new Vector2(100, 100), 0.5f, Vector4.Zero, Color.White, 4, 6.2831855f / 4);

        var rim = vh.Vertices.Skip(1).Select(v => (MathF.Round(v.Position.X, 3), MathF.Round(v.Position.Y, 3))).ToArray();
        Assert.Equal(new[] { (50f, 0f), (0f, 50f), (-50f, 0f), (0f, -50f) }, rim);
        Assert.Equal(new[] { 1, 0, 2, 2, 0, 3, 3, 0, 4, 4, 0, 1 }, vh.Indices);
        Assert.All(vh.Vertices, v => Assert.Equal(Vector2.Zero, v.Uv0));

        foreach (var segments in new[] { 0, -3 })
        {
            DiscMesh.Build(vh, new Vector2(100, 100), 0.5f, Vector4.Zero, Color.White, segments, 0);
            // The helper still holds the square's vertices from above, so zero counts show that
            // Build clears it before giving up.
            Assert.Equal((0, 0), (vh.CurrentVertCount, vh.CurrentIndexCount));
        }
    }

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 1f, 1f)]
    [InlineData(-1f, -1f, 3f, 3f, 0f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.25f, 0.25f, 0.5f, 0.75f, 0.75f)]
    public void A_uv_rectangle_shows_its_part_of_the_sprite_clamped_into_it(float x, float y, float w, float h,
        float u0, float v0, float u1, float v1)
    {
        var vh = new VertexHelper();
        // A sprite occupying the texture's (0.2, 0.4)-(0.6, 0.8).
        vh.AddRect(new Rect(0, 0, 10, 10), new Vector4(0.2f, 0.4f, 0.6f, 0.8f), Color.White);
        UVRectImage.Apply(vh, new Rect(x, y, w, h));

        // Turns a fraction of the sprite into a texture coordinate: 0.5 across becomes 0.2 + 0.4 *
        // 0.5 = 0.4. In the second case the range -1 to 2 is first clamped to 0 to 1.
        static Vector2 Map(float u, float v) => new(0.2f + 0.4f * u, 0.4f + 0.4f * v);
        var expected = new[] { Map(u0, v0), Map(u0, v1), Map(u1, v1), Map(u1, v0) };
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, vh.Vertices[i].Uv0.X, 5);
            Assert.Equal(expected[i].Y, vh.Vertices[i].Uv0.Y, 5);
        }
    }

    [Fact]
    public void A_uv_rectangle_leaves_a_mesh_that_is_not_one_quad_alone()
    {
        var vh = new VertexHelper();
        // Six segments give seven vertices, which Apply must recognise as no quad and leave alone.
        DiscMesh.Build(vh, new Vector2(100, 100), 0.5f, new Vector4(0, 0, 1, 1), Color.White, 6, 1f);
        var before = vh.Vertices.Select(v => v.Uv0).ToArray();

        UVRectImage.Apply(vh, new Rect(0.5f, 0, 0.5f, 1));

        Assert.Equal(before, vh.Vertices.Select(v => v.Uv0));
    }
}
