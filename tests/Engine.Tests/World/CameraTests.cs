/*
 * Checks the camera's mapping between world and screen, its viewport rectangle and its layer mask.
 * The expected numbers rest on the headless host's default screen of 1334 × 750, whose centre is
 * (667, 375). Screen points count pixels from the lower left and carry the distance in front of
 * the camera as z. Most cameras come from one helper that places them 10 units behind the origin,
 * looking along +z.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.Tests.World;

public sealed class CameraTests
{
    /// <summary>
    /// The tolerance is a hundredth, in pixels or world units, which leaves room for float rounding
    /// at screen-sized values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => VectorAssert.Near(expected, actual, 1e-2f);

    private static Camera MakeCamera(HeadlessHost host, bool orthographic)
    {
        var cam = host.Scene.Create("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 60;
        return cam;
    }

    /// <summary>
    /// The orthographic size of 5 is half the view's height, so a unit is 375 / 5 = 75 pixels.
    /// 8.893333 × 75 = 667 then reaches the right edge at 1334.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 667f, 375f)]
    [InlineData(0f, 5f, 0f, 667f, 750f)]
    [InlineData(0f, -5f, 3f, 667f, 0f)]
    [InlineData(8.893333f, 0f, 0f, 1334f, 375f)]
    public void Orthographic_projection_maps_the_view_onto_the_screen_from_its_lower_left(float x, float y, float z, float sx, float sy)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, orthographic: true);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Near(new Vector3(sx, sy, 10 + z), s);
        // Going back needs the depth in s.Z, so this also checks that both directions measure it
        // alike.
        Near(new Vector3(x, y, z), cam.ScreenToWorldPoint(s));
    }

    [Fact]
    public void Perspective_projection_puts_the_edge_of_the_field_of_view_at_the_screen_edge()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, orthographic: false);
        // Half of the 60° field of view is 30° (π/6), so at distance 10 the top edge lies 10 × tan
        // 30° ≈ 5.77 up.
        var top = new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 0);
        Near(new Vector3(667, 750, 10), cam.WorldToScreenPoint(top));
        // twice as far, half as high on the screen
        var far = new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10);
        Near(new Vector3(667, 375 + 375 / 2f, 20), cam.WorldToScreenPoint(far));
        var back = cam.ScreenToWorldPoint(new Vector3(100, 600, 15));
        Near(new Vector3(100, 600, 15), cam.WorldToScreenPoint(back));
        // the clip matrix agrees with the screen maths
        var clip = Vector4.Transform(new Vector4(top, 1), cam.ViewProjectionMatrix);
        // A point on the top edge has to land on y = 1 after the divide by w.
        Assert.Equal(1f, clip.Y / clip.W, 3);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void A_turned_camera_and_a_viewport_rectangle_move_the_projection()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, orthographic: true);
        cam.Transform.Position = Vector3.Zero;
        cam.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // looks along +x
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // The viewport is given in fractions of the screen: its right half starts at 667 and is
        // 667 wide, which puts its centre at 667 + 333.5.
        Assert.Equal(new Rect(667, 0, 667, 750), cam.PixelRect);
        var s = cam.WorldToScreenPoint(new Vector3(4, 0, 0));
        Near(new Vector3(667 + 333.5f, 375, 4), s);
        // to the camera's right is the world's -z
        Assert.True(cam.WorldToScreenPoint(new Vector3(4, 0, -1)).X > s.X);
    }

    [Fact]
    public void Cameras_draw_only_renderers_of_the_layers_in_their_mask()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, orthographic: true);
        // The mask has one bit per layer, so only layer 8 passes; the second renderer's object
        // keeps the layer it was created with.
        cam.CullingMask = 1 << 8;
        var battle = host.Scene.Create("hero");
        battle.Layer = 8;
        var r = battle.AddComponent<MeshRenderer>();
        var other = host.Scene.Create("ui").AddComponent<MeshRenderer>();
        Assert.True(r.IsVisibleTo(cam));
        Assert.False(other.IsVisibleTo(cam));
        // An inactive object drops out of the list of all renderers as well, even though its layer
        // still matches.
        battle.SetActive(false);
        Assert.False(r.IsVisibleTo(cam));
        Assert.DoesNotContain(r, Renderer.All);
    }
}
