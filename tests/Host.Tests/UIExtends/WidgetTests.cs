/*
 * Steps the elastic widgets frame by frame and compares their scale with expected values, then
 * checks how CustomImage switches sprites. The pointer tests go through UiFixture; the others need
 * only a bare host and call handlers or set properties themselves. Press and Release each run a
 * frame, so the value read straight after them is already the first step of the motion.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Foundation.Logging;
using GameHost.Host.UIExtends;

namespace GameHost.Host.Tests.UIExtends;

/// The widgets' motion frame by frame and the state image's sprites.
public sealed class WidgetTests
{
    [Fact]
    public void An_elastic_button_squeezes_while_pressed_and_swings_back_when_released()
    {
        using var ui = new UiFixture();
        var button = ui.Add<ElasticButton>("button", Vector2.Zero, new Vector2(100, 100));
        button.SceneObject.AddComponent<Image>();
        ui.Host.Step();

        var pressed = new List<float>();
        ui.Press(UiFixture.At(0, 0));
        pressed.Add(button.scaleNum);
        for (var i = 0; i < 3; i++) { ui.Host.Step(); pressed.Add(button.scaleNum); }
        // The squeeze goes down by 10 a frame and stops at -25 instead of passing it.
        Assert.Equal(new[] { -10f, -20f, -25f, -25f }, pressed);
        // scaleNum is a percentage added to full size: 1 - 25 / 100 = 0.75.
        Assert.Equal(0.75f, button.Transform.LocalScale.X, 5);

        var released = new List<float>();
        ui.Release(UiFixture.At(0, 0));
        released.Add(button.scaleNum);
        for (var i = 0; i < 2; i++) { ui.Host.Step(); released.Add(button.scaleNum); }
        // The spring overshoots its rest value of 0: from -25 it moves by 30, 20 and then -18, and
        // that last step is the speed checked below.
        Assert.Equal(new[] { 5f, 25f, 7f }, released.Select(v => MathF.Round(v, 3)));
        Assert.Equal(-18f, button.speed, 4);
    }

    [Fact]
    public void Leaving_a_pressed_elastic_button_releases_it()
    {
        using var ui = new UiFixture();
        var button = ui.Add<ElasticButton>("button", Vector2.Zero, new Vector2(100, 100));
        button.SceneObject.AddComponent<Image>();
        ui.Press(UiFixture.At(0, 0));
        Assert.Equal(-button.PowerMax, button.clickPower);

        // The button is still held here; leaving its 100-unit square is what has to end the press.
        ui.MoveTo(UiFixture.At(300, 0));

        Assert.Equal(0, button.clickPower);
    }

    [Theory]
    [InlineData(2f, 0.6f, 25f, 0f)]
    [InlineData(1000f, 5f, 1e6f, 0f)]
    [InlineData(float.NaN, float.PositiveInfinity, float.NaN, 0f)]
    [InlineData(-3f, -1f, -50f, 10f)]
    [InlineData(3.9f, 0.95f, 100f, -20f)]
    public void Whatever_coefficients_scripts_write_the_spring_settles_on_its_normal_scale(float k, float friction, float power, float normal)
    {
        // No canvas or event system is needed, because the handlers are called directly. They are
        // given null, so they must not read the event data.
        using var host = new Engine.Hosting.HeadlessHost();
        var button = host.Scene.Create("b", rect: true).AddComponent<ElasticButton>();
        (button.Coefficient, button.Friction, button.PowerMax, button.NormalScale) = (k, friction, power, normal);
        button.OnPointerDown(null!);
        host.Step(20);
        button.OnPointerUp(null!);

        host.Step(2000);

        // An exact comparison: the spring has to stop on the normal scale itself, not merely come
        // close, even for NaN, infinite or negative settings.
        Assert.Equal(normal, button.scaleNum);
        Assert.True(float.IsFinite(button.Transform.LocalScale.X));
    }

    [Fact]
    public void An_elastic_item_pulses_between_its_bounds_and_stops_at_rest_size()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var item = host.Scene.Create("item", rect: true).AddComponent<ElasticItem>();
        item.ElasticEnabled = true;
        var scales = new List<float>();
        for (var i = 0; i < 32; i++) { host.Step(); scales.Add(item.Transform.LocalScale.X); }

        Assert.InRange(scales.Max(), 1.099f, 1.1f);
        Assert.InRange(scales.Min(), 0.9f, 0.901f);
        // At 0.2 radians a frame the angle is 6.2 after 31 frames and 6.4 after 32. A full turn is
        // about 6.283, so the scale crosses 1 between the last two samples.
        Assert.True(scales[^1] > 1f && scales[^2] < 1f, "about 31.4 frames a period");

        item.ElasticEnabled = false;
        // No frame runs in between, so the setter itself must reset the angle and scale.
        Assert.Equal((0f, Vector3.One), (item.angle, item.Transform.LocalScale));
    }

    [Fact]
    public void An_elastic_item_refuses_a_bound_or_speed_that_is_not_a_number_and_keeps_pulsing()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        using var log = new LogCapture();
        using var lua = new GameHost.Lua.LuaEnv();
        HostBindings.Register(lua);
        var item = host.Scene.Create("item", rect: true).AddComponent<ElasticItem>();
        lua.SetGlobal("item", item);
        lua.DoString("item.ElasticEnabled = true item.ScaleMax = 1.2");
        host.Step(3);

        // In Lua 0/0 is NaN and math.huge is infinity. A NaN that reached the scale would spread
        // to every later frame.
        lua.DoString("item.ScaleMax = 0/0 item.ScaleSpeed = math.huge");
        host.Step(10);

        // Lua numbers are doubles, so the kept floats 1.2 and 0.2 come back with their widened
        // digits.
        Assert.Equal(new object[] { 1.2000000476837158, 0.20000000298023224 }, lua.DoString("return item.ScaleMax, item.ScaleSpeed"));
        Assert.True(float.IsFinite(item.Transform.LocalScale.X));
        // The refusal is logged once, at the assignment, and not again in the ten frames after it.
        Assert.Single(log.Texts, t => t.Contains("item ElasticItem: ScaleMax NaN refused, keeping 1.2", StringComparison.Ordinal));
        Assert.Single(log.Texts, t => t.Contains("item ElasticItem: ScaleSpeed Infinity refused, keeping 0.2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_custom_image_shows_the_sprite_of_its_state_and_skips_bad_entries()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        using var log = new LogCapture();
        var texture = new Texture2D(4, 4);
        Sprite open = Sprite.Create(texture), shut = Sprite.Create(texture), other = Sprite.Create(texture);
        var o = host.Scene.Create("door", rect: true);
        // Kept inactive until the list is filled, so the component first wakes with its entries in
        // place.
        o.SetActive(false);
        var img = o.AddComponent<Image>();
        var custom = o.AddComponent<CustomImage>();
        custom.stateList =
        [
            new ImageState { state = "open", sprite = open },
            new ImageState { state = "", sprite = other },
            new ImageState { state = "shut", sprite = shut },
            new ImageState { state = "open", sprite = other },
        ];
        o.SetActive(true);

        custom.state = "shut";
        Assert.Same(shut, img.Sprite);
        custom.state = "half";
        // An unknown state is stored as given, but the image keeps the last sprite that was found.
        Assert.Equal(("half", shut), (custom.state, img.Sprite));
        custom.state = "open";
        Assert.Same(open, img.Sprite);
        custom.state = null;
        Assert.Same(open, img.Sprite);
        Assert.Equal(2, log.Texts.Count(t => t.Contains("CustomImage on \"door\"")));

        custom.Enabled = false;
        // Turning the component off or on carries over to the Image beside it.
        Assert.False(img.Enabled);
        custom.Enabled = true;
        Assert.True(img.Enabled);
    }
}
