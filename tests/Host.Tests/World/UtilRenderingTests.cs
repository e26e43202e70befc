/*
 * Calls the Util, UIHelper and Helper rendering functions from Lua and checks which material each
 * image or model ends up with. The recurring question is ownership: a change may land on a shared
 * material, on a copy made for one renderer, or on nothing when the object brought its own.
 * Bindings are registered in the constructor, and the scene objects are handed over as Lua globals
 * before a script uses them. The last test works on the static quality and render settings instead
 * of on objects.
 */
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Lua;

namespace GameHost.Host.Tests.World;

/// The rendering toolbox as the scripts use it, from real Lua code.
public sealed class UtilRenderingTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly LuaEnv _lua = new();

    public UtilRenderingTests() => HostBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    private Image NewImage(string name, SceneObject? parent = null)
    {
        var go = parent is null ? _fx.Scene.Create(name, rect: true) : _fx.Scene.Create(name, parent.Transform, rect: true);
        return go.AddComponent<Image>();
    }

    [Fact]
    public void Images_go_grey_and_back_and_an_image_with_its_own_material_is_left_alone()
    {
        var panel = _fx.Scene.Create("panel", rect: true);
        var plain = NewImage("plain", panel);
        var custom = NewImage("custom", panel);
        var own = new Material(Shader.Default);
        custom.Material = own;
        var hidden = NewImage("hidden", panel);
        // An inactive child must turn grey too, so the search through the children can't skip
        // hidden objects.
        hidden.SceneObject.SetActive(false);
        _lua.SetGlobal("panel", panel);
        _lua.SetGlobal("plain", plain);

        // The plain image is greyed twice, through its panel and then directly, and the second
        // call must leave the same grey material in place.
        _lua.DoString("""
            Util.SetGreyFilterForChildren(panel, true)
            Util.SetGreyFilterForImage(plain, true)
            grey_shader = Util.GrayMat.Shader.Name
            default_before = Util.IsDefaultUIMaterial(nil)
            """);
        Assert.Same(Util.GrayMat, plain.Material);
        Assert.Same(Util.GrayMat, hidden.Material);
        // The filter replaces only an unset material, so the image's own one survives both
        // switching on and switching off.
        Assert.Same(own, custom.Material);
        Assert.Equal("Vaskor/Image", _lua.GetGlobal<string>("grey_shader"));
        Assert.False(_lua.GetGlobal<bool>("default_before"));

        _lua.DoString("Util.SetGreyFilterForChildren(panel, false)");
        // Switching off puts the material back to null, and the image then draws with the default
        // interface material, as the rendering check below shows.
        Assert.Null(plain.Material);
        Assert.Null(hidden.Material);
        Assert.Same(own, custom.Material);
        Assert.True(Util.IsDefaultUIMaterial(plain.MaterialForRendering));
    }

    /// <summary>
    /// The range is 0 to 3: 5 becomes 3, -1 becomes 0, and 1.5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1.5f)]
    public void Glow_is_clamped_to_its_range_and_reuses_one_material_per_image(float quality, float glow)
    {
        var img = NewImage("icon");
        _lua.SetGlobal("img", img);
        // The number becomes Lua source text, so it needs the invariant culture: a decimal comma
        // would turn 1.5 into two arguments. The call with 1 comes first so that the second one
        // has a glow material to update.
        _lua.DoString($"Util.SetImageGlow(img, true, 1) Util.SetImageGlow(img, true, {quality.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        var m = img.Material!;
        Assert.Equal("Vaskor/ImageGlow", m.Shader.Name);
        Assert.Equal(ShaderKind.Glow, m.Shader.Kind);
        Assert.Equal(glow, m.GetFloat("_Glow"));
        // Switching the glow off and on again must bring back the same material object and not
        // build another.
        _lua.DoString("Util.SetImageGlow(img, false, 0) Util.SetImageGlow(img, true, 2)");
        Assert.Same(m, img.Material);
        // switched off, the image has the default again and can be greyed
        _lua.DoString("Util.SetImageGlow(img, false, 0) Util.SetGreyFilterForImage(img, true)");
        Assert.Same(Util.GrayMat, img.Material);
    }

    [Fact]
    public void Model_colours_tint_own_copies_and_reset_the_shared_materials()
    {
        // Red is neither the tint nor the white of a reset, so each change to the shared material
        // would show.
        var shared = new Material(Shader.Find("Standard")!) { Color = Color.Red };
        SceneObject Model(string name)
        {
            var root = _fx.Scene.Create(name);
            var body = _fx.Scene.Create("body", root.Transform);
            // The empty second slot checks that tinting and resetting get past a missing material.
            body.AddComponent<SkinnedMeshRenderer>().SharedMaterials = [shared, null];
            return root;
        }
        var a = Model("a");
        var b = Model("b");
        _lua.SetGlobal("a", a);
        _lua.DoString("Util.SetModelColor(a, 0.5, 0.25, 1, 1)");
        var smrA = a.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var smrB = b.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), smrA.SharedMaterial!.Color);
        // Only model a received copies, so b still draws with the shared material in its old
        // colour.
        Assert.Same(shared, smrB.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);

        _lua.SetGlobal("b", b);
        _lua.DoString("Util.RefreshModelShader(b)");
        // This reset writes to the shared material itself, since b has no copies, while a keeps
        // its tint because its copies are separate.
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), smrA.SharedMaterial!.Color);
        // A missing model is an error the script can see, not a silent skip.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("Util.SetModelColor(nil, 1, 1, 1, 1)"));
    }

    [Fact]
    public void The_interface_toolbox_whitens_a_models_own_materials_and_leaves_interface_graphics_alone()
    {
        var shared = new Material(Shader.Find("Standard")!) { Color = Color.Red };
        SceneObject Model(string name)
        {
            var root = _fx.Scene.Create(name);
            _fx.Scene.Create("body", root.Transform).AddComponent<SkinnedMeshRenderer>().SharedMaterials = [shared, null];
            return root;
        }
        var a = Model("a");
        var b = Model("b");
        // The badge hangs below the model, so a walk over the model's children meets it and must
        // pass it by.
        var image = NewImage("badge", a);
        image.Material = new Material(Shader.Default) { Color = Color.Red };
        _lua.SetGlobal("a", a);

        // Three entry points run in a row on one model, so the checks below describe their
        // combined result.
        _lua.DoString("UIHelper.RefreshShader(a) Helper.RefreshShader(a) UIHelper.RefreshModelShader(a)");

        var own = a.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Unlike Util.RefreshModelShader in the test above, these functions give the model its own
        // copies before whitening, so the shared material stays red and b is unaffected.
        Assert.True(own.HasOwnMaterials);
        Assert.Equal(Color.White, own.SharedMaterial!.Color);
        Assert.Equal("Standard", own.SharedMaterial.Shader.Name);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial);
        Assert.Equal(Color.Red, image.Material.Color);
    }

    [Fact]
    public void Scene_settings_take_the_engines_numbers_and_ignore_what_they_do_not_know()
    {
        // Each unknown number follows or stands in for a known one: shadow type 3 leaves the 1,
        // and projection 7 changes nothing. Fog mode 9 leaves mode 1, yet the density 0.07 from
        // the same call is still taken. The calls with nil must simply return.
        _lua.DoString("""
            Util.SetShadowType(1)
            Util.SetShadowType(3)
            Util.SetShadowProjection(7)
            Util.UpdateAmbientMode(3)
            Util.ReflectionSetting = false
            Util.SetSceneFog(true, 0.1, 0.2, 0.3, 1, 1, 0.05)
            Util.SetSceneFog(true, 0.1, 0.2, 0.3, 1, 9, 0.07)
            Util.RefreshShader(nil) Util.ReplaceShader(nil) Util.RefreshBeatutyModel(nil, nil) Util.RefreshTextFont(nil)
            reflection = Util.ReflectionSetting
            """);
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.Shadows);
        Assert.Equal(ShadowProjection.StableFit, QualitySettings.ShadowProjection);
        Assert.Equal(AmbientMode.Flat, RenderSettings.AmbientMode);
        Assert.False(_lua.GetGlobal<bool>("reflection"));
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal(0.07f, RenderSettings.FogDensity, 5);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), RenderSettings.FogColor);
        // A known number is accepted, which shows that the 7 was ignored for its value. It comes
        // after the check above because it overwrites the same static setting.
        Util.SetShadowProjection(0);
        Assert.Equal(ShadowProjection.CloseFit, QualitySettings.ShadowProjection);
    }
}
