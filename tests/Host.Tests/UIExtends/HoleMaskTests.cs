/*
 * Checks how MaskImage and HollowImage cut a hole into a full quad, and where pointer hits pass
 * through it. The first group builds its scene with Tutorial, points the mask at a target, steps a
 * frame and then compares bounds, mesh vertices, frame rectangle and hit names. The HollowImage
 * and resize tests build their own scenes on UiFixture, and the last class reaches the mask
 * through a Lua call. Expected numbers are in the mask's local space, centred on the 800 by 600
 * screen, so a target at the origin has bounds symmetric about zero.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Tweening;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Passes;
using GameHost.Host.UIExtends;

namespace GameHost.Host.Tests.UIExtends;

/// Masks with a hole: where the hole is drawn, what they catch and what falls through.
public sealed class HoleMaskTests
{
    /// <summary>
    /// Builds the common scene. The order of creation matters: the mask is added after the image
    /// behind it, so it lies on top and is named first in hit lists. The target is a child of the
    /// image and carries no graphic, so it never shows up in a hit list itself.
    /// </summary>
    private static (UiFixture Ui, MaskImage Mask, Image Behind, RectTransform Target) Tutorial()
    {
        var ui = new UiFixture();
        var behind = ui.Add<Image>("behind", Vector2.Zero, new Vector2(400, 300));
        var target = ui.Rect("target", Vector2.Zero, new Vector2(100, 40), behind.Transform);
        var mask = ui.Add<MaskImage>("mask", Vector2.Zero, new Vector2(800, 600));
        // The frame child must be called MaskImage, the name under which the mask is expected to
        // find it. With RaycastTarget off it stays out of the hit lists, leaving the mask's own
        // answer visible.
        ui.Host.Scene.Create("MaskImage", mask.Transform, rect: true).AddComponent<Image>().RaycastTarget = false;
        return (ui, mask, behind, target);
    }

    [Fact]
    public void Without_a_target_the_mask_is_one_quad_that_catches_every_tap()
    {
        var (ui, mask, _, _) = Tutorial();
        // The fixture arrives inside a tuple, so a second variable is needed to have it disposed
        // at the end of the test.
        using var _ui = ui;
        ui.Host.Step();

        var mesh = mask.GetMesh(mask.RectTransform.Rect);
        // Four vertices and six indices are two triangles, the plain quad; a mesh with a hole has
        // eight vertices.
        Assert.Equal((4, 6), (mesh.CurrentVertCount, mesh.CurrentIndexCount));
        Assert.Equal("mask,behind", ui.Hits(UiFixture.At(0, 0)));
    }

    [Fact]
    public void The_hole_is_the_targets_bounds_grown_by_the_margins_and_only_the_target_lets_taps_through()
    {
        var (ui, mask, _, target) = Tutorial();
        using var _ui = ui;
        mask.SetTarget(target, false);
        ui.Host.Step();

        Assert.Equal((new Vector3(-50, -20, 0), new Vector3(50, 20, 0)), (mask.TargetMin, mask.TargetMax));
        var mesh = mask.GetMesh(mask.RectTransform.Rect);
        // Vertices 0 to 3 are the outer corners and 4 to 7 the hole's, from top left clockwise.
        // The target's top left (-50, 20) moves out by the margin of 10 to (-60, 30), and vertex 6
        // is the opposite corner.
        Assert.Equal(new Vector3(-60, 30, 0), mesh.Vertices[4].Position);
        Assert.Equal(new Vector3(60, -30, 0), mesh.Vertices[6].Position);
        var frame = mask.Transform.Find("MaskImage")!.SceneObject.RectTransform!;
        // The frame covers the hole, not the target: 100 + 2 * 10 wide and 40 + 2 * 10 high.
        Assert.Equal((Vector2.Zero, new Vector2(120, 60)), (frame.AnchoredPosition, frame.SizeDelta));

        Assert.Equal("behind", ui.Hits(UiFixture.At(0, 0)));
        // 5 units past the target's edge lies inside the drawn hole, yet the mask catches it.
        Assert.Equal("mask,behind", ui.Hits(UiFixture.At(55, 0)));
        Assert.Equal("mask,behind", ui.Hits(UiFixture.At(150, 100)));
    }

    [Fact]
    public void The_same_bounds_again_keep_the_mesh_and_place_the_frame_again()
    {
        var (ui, mask, _, target) = Tutorial();
        using var _ui = ui;
        mask.SetTarget(target, false);
        // Copied to an array so the later comparison is against the old values even if the mesh
        // object is reused.
        var first = mask.GetMesh(mask.RectTransform.Rect).Vertices.ToArray();
        var frame = mask.Transform.Find("MaskImage")!.SceneObject.RectTransform!;
        // Spoiling the size by hand shows whether the second SetTarget really writes the frame
        // again.
        frame.SizeDelta = Vector2.Zero;
        mask.offsetX = 30;   // read only when the mesh is rebuilt

        mask.SetTarget(target, false);

        Assert.Equal(first, mask.GetMesh(mask.RectTransform.Rect).Vertices);
        // The frame uses the new margin at once, 100 + 2 * 30 = 160, while the unchanged mesh
        // still has the hole made with the old one.
        Assert.Equal(new Vector2(160, 60), frame.SizeDelta);
    }

    [Fact]
    public void A_replaced_target_is_a_frozen_copy_and_replacing_it_again_drops_the_old_copy()
    {
        var (ui, mask, _, target) = Tutorial();
        using var _ui = ui;
        target.LocalScale = new Vector3(2, 2, 1);
        mask.SetTarget(target, true);
        var firstClone = mask.clone!;
        // Moving the real target after the copy was made must not move the hole, which is what the
        // bounds below check.
        target.AnchoredPosition = new Vector2(200, 0);
        ui.Host.Step();

        // The copy kept the target's own scale, so the hole is the target's scaled size.
        Assert.Equal((new Vector3(-100, -40, 0), new Vector3(100, 40, 0)), (mask.TargetMin, mask.TargetMax));
        // The moved target now spans x from 100 to 300 and would let this tap through if the mask
        // still followed it. The point sits on the right edge of the image behind, which still
        // counts as a hit.
        Assert.Equal("mask,behind", ui.Hits(UiFixture.At(200, 0)));

        mask.SetTarget(target, true);
        ui.Host.Step();
        Assert.False(firstClone.IsAlive);
        // The new copy is taken at the target's present place: centre 200 minus the scaled half
        // width 100 gives 100.
        Assert.Equal(new Vector3(100, -40, 0), mask.TargetMin);

        var second = mask.clone!;
        // The copy's life is tied to the mask: destroying the mask has to take the copy with it,
        // or it would be left behind in the scene.
        EngineObject.Destroy(mask.SceneObject);
        ui.Host.Step();
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void A_mask_without_its_frame_child_still_takes_a_target()
    {
        using var ui = new UiFixture();
        var target = ui.Rect("target", Vector2.Zero, new Vector2(10, 10));
        var mask = ui.Add<MaskImage>("mask", Vector2.Zero, new Vector2(800, 600));

        mask.SetTarget(target, false);
        ui.Host.Step();

        // The frame is optional. Its field stays null, and SetTarget must still compute the bounds
        // without touching it.
        Assert.Null(mask._maskImg);
        Assert.Equal(new Vector3(5, 5, 0), mask.TargetMax);
    }

    [Fact]
    public void A_hollow_image_takes_its_hole_from_a_normalised_rectangle_or_follows_its_target()
    {
        using var ui = new UiFixture();
        var hollow = ui.Add<HollowImage>("hollow", Vector2.Zero, new Vector2(200, 100));
        // The image is added after the hollow one and would cover it, so it is moved to the back.
        ui.Add<Image>("behind", Vector2.Zero, new Vector2(300, 300)).Transform.SetAsFirstSibling();
        ui.Host.Step();
        Assert.Equal("hollow,behind", ui.Hits(UiFixture.At(0, 0)));

        hollow.SetHollowRect(new Rect(0.25f, 0.25f, 0.5f, 0.5f));
        // The fractions count from the graphic's lower left corner (-100, -50): x is -100 + 0.25 *
        // 200 = -50, y is -50 + 0.25 * 100 = -25, and the size is half of 200 by 100.
        Assert.Equal(new Rect(-50, -25, 100, 50), hollow.graphicRect);
        Assert.Equal(8, hollow.GetMesh(hollow.RectTransform.Rect).CurrentVertCount);
        Assert.Equal("behind", ui.Hits(UiFixture.At(0, 0)));
        Assert.Equal("hollow,behind", ui.Hits(UiFixture.At(-60, 0)));

        var target = ui.Rect("target", new Vector2(20, 10), new Vector2(40, 20));
        hollow.SetTarget(target);
        // The target moves after SetTarget, so only a hole that is worked out again during the
        // frame can match.
        target.AnchoredPosition = new Vector2(-40, 0);
        ui.Host.Step();
        Assert.Equal(new Rect(-60, -10, 40, 20), hollow.graphicRect);
        var n = hollow.hollowRect;
        // The same rectangle as fractions of the graphic: (-60 + 100) / 200 = 0.2, (-10 + 50) /
        // 100 = 0.4, 40 / 200 and 20 / 100. Rounding absorbs float error.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.2f, 0.2f }, new[] { n.X, n.Y, n.Width, n.Height }.Select(v => MathF.Round(v, 5)));

        // A zero-sized hole at the pivot is the plain quad.
        target.AnchoredPosition = Vector2.Zero;
        target.SizeDelta = Vector2.Zero;
        ui.Host.Step();
        Assert.Equal(4, hollow.GetMesh(hollow.RectTransform.Rect).CurrentVertCount);
    }

    [Fact]
    public void Both_holes_follow_their_target_when_the_window_is_resized_while_it_moves()
    {
        using var ui = new UiFixture();
        // Anchors at opposite corners with a zero size delta make the element fill the canvas, so
        // its own rectangle changes with the window too.
        T Stretched<T>(string name) where T : Component, new()
        {
            var c = ui.Add<T>(name, Vector2.Zero, Vector2.Zero);
            c.SceneObject.RectTransform!.AnchorMin = Vector2.Zero;
            c.SceneObject.RectTransform!.AnchorMax = Vector2.One;
            return c;
        }
        var mask = Stretched<MaskImage>("mask");
        var hollow = Stretched<HollowImage>("hollow");
        // a button in the top right corner, which a window resize moves
        var button = ui.Rect("button", new Vector2(-100, -60), new Vector2(80, 40));
        button.AnchorMin = button.AnchorMax = Vector2.One;
        mask.SetTarget(button, false);
        hollow.SetTarget(button);
        ui.Host.Step();
        // The tween lasts one second and the fixture steps a thirtieth at a time, so the button is
        // still moving in all three sizes.
        button.TweenAnchorPos(new Vector2(-400, -60), 1f);

        try
        {
            foreach (var (w, h) in new[] { (900, 600), (1000, 640), (700, 500) })
            {
                GameHost.Engine.Platform.Screen.SetSize(w, h);
                ui.Host.Step();
                // what the frame draws: the layout of the new size, the button where the tween put it
                UISystem.Require().Refresh();
                // The expected bounds are computed afresh from the current layout; a hole left
                // over from the previous size or tween position would differ.
                var (min, max) = RectTransformUtility.CalculateRelativeRectTransformBounds(mask.Transform, button);
                Assert.Equal((min, max), (mask.TargetMin, mask.TargetMax));
                var corners = new Vector3[4];
                button.GetWorldCorners(corners);
                var c0 = hollow.Transform.InverseTransformPoint(corners[0]);
                var c2 = hollow.Transform.InverseTransformPoint(corners[2]);
                // Corners 0 and 2 are diagonal opposites, lower left and upper right, so their
                // difference is the size.
                Assert.Equal(new Rect(c0.X, c0.Y, c2.X - c0.X, c2.Y - c0.Y), hollow.graphicRect);
            }
        }
        finally
        {
            // The screen size is static state that outlives this fixture, so it is put back even
            // when an assertion fails.
            GameHost.Engine.Platform.Screen.SetSize(800, 600);
        }
    }
}

/// <summary>
/// Drives the mask from Lua through the registered bindings. The first call adds the component, and
/// later calls on the same object must reuse it.
/// </summary>
public sealed class MaskFilterScriptTests
{
    [Fact]
    public void Scripts_put_one_mask_on_an_object_and_move_its_hole_and_shade()
    {
        using var ui = new UiFixture();
        using var lua = new GameHost.Lua.LuaEnv();
        HostBindings.Register(lua);
        var panel = ui.Rect("panel", Vector2.Zero, new Vector2(800, 600)).SceneObject;
        var frame = ui.Host.Scene.Create("MaskImage", panel.Transform, rect: true).AddComponent<Image>();
        lua.SetGlobal("panel", panel);
        lua.SetGlobal("a", ui.Rect("a", Vector2.Zero, new Vector2(100, 40)));
        lua.SetGlobal("b", ui.Rect("b", new Vector2(200, 0), new Vector2(20, 20)));

        lua.DoString("Util.SetMaskFilterForObj(panel, a, 10, 10, 1, false)");
        var shade = new Color(0, 0, 0, 0.75f);
        Assert.Equal((shade, shade), (panel.GetComponent<MaskImage>()!.Color, frame.Color));

        // The second call passes nil as the object and has to return without an error and without
        // altering the existing mask.
        lua.DoString("""
            Util.SetMaskFilterForObj(panel, b, 5, 5, 2, false)
            Util.SetMaskFilterForObj(nil, b, 5, 5, 1, false)
            """);

        var masks = panel.GetComponents<MaskImage>();
        Assert.Single(masks);
        Assert.Equal(new Vector3(190, -10, 0), masks[0].TargetMin);
        // The fifth argument picks the shade, for the mask and its frame alike: 1 gave black at
        // 0.75 alpha, 2 gives full transparency.
        Assert.Equal((new Color(0, 0, 0, 0), new Color(0, 0, 0, 0)), (masks[0].Color, frame.Color));
        // Target b is 20 by 20 and the margins are now 5, so the frame is 20 + 2 * 5 on both axes.
        Assert.Equal(new Vector2(30, 30), frame.RectTransform.SizeDelta);
    }
}
