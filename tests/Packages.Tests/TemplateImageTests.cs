/*
 * Checks that instancing a template fills its component fields from other assets of the package:
 * sprites, a texture and a sound clip. The constructor writes images, sprite data and templates
 * into the content folder, builds them as version 1 and then creates a headless host. Each test
 * opens the built-in copy offline through OpenOffline, loads a template and instances it, stepping
 * the host wherever it has to wait for an operation.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.UI.Graphics;
using GameHost.Packages.Operations;
using GameHost.Packages.Tests.Fixtures;

namespace GameHost.Packages.Tests;

/// Images of a package referenced from a template's sprite and texture fields, and a sound from
/// a clip field.
public sealed class TemplateImageTests : IDisposable
{
    // A 4 × 2 red PNG.
    private static readonly byte[] RedPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGP4z8DwHxkzoAsAAA8hD/EEN8afAAAAAElFTkSuQmCC");

    /// <summary>
    /// Created before the constructor body runs, which needs its content folder at once.
    /// </summary>
    private readonly PackageWorld _world = new();
    private readonly HeadlessHost _host;

    public TemplateImageTests()
    {
        Put("assets/ui/red.png", RedPng);
        // Lies inside the 4 × 2 image: x runs from 1 to 3 and y from 0 to 2.
        DemoContent.Put(_world.Content, "assets/ui/red.sprite", """{"rect":[1,0,2,2],"pivot":[0,1],"border":[1,0,0,1]}""");
        // Has no .sprite file beside it, so its sprite must cover the whole image.
        Put("assets/ui/plain.png", RedPng);
        Put("assets/ui/wide.png", RedPng);
        // The rectangle is 8 wide on an image 4 wide; the build accepts it, and the error appears
        // only on instancing.
        DemoContent.Put(_world.Content, "assets/ui/wide.sprite", """{"rect":[0,0,8,2]}""");
        // Fields name an asset by its file name without folder or extension; "plain" feeds both a
        // sprite and a texture field.
        DemoContent.Put(_world.Content, "assets/ui/ImagesPanel.json", """
            { "name": "ImagesPanel", "rect": {},
              "children": [
                { "name": "Cut", "rect": {}, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "red" } } } ] },
                { "name": "Whole", "rect": {}, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "plain" } } } ] },
                { "name": "Raw", "rect": {}, "components": [ { "type": "RawImage", "fields": { "Texture": { "asset": "plain" } } } ] } ] }
            """);
        // Needs real WAV data, as the click.wav of DemoContent is only text.
        Put("assets/sound/click.wav", GameHost.Testing.SoundBytes.Wav(0.1f));
        DemoContent.Put(_world.Content, "assets/ui/ClickSound.json", """
            { "name": "ClickSound", "components": [ { "type": "AudioSource", "fields": { "Clip": { "asset": "click" } } } ] }
            """);
        DemoContent.Put(_world.Content, "assets/ui/WidePanel.json", """
            { "name": "WidePanel", "rect": {}, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "wide" } } } ] }
            """);
        // Has to follow all the writes above, because the build reads the content folder as it
        // stands.
        _world.Build("1", builtin: true);
        _host = new HeadlessHost();
    }

    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(_world.Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Starts a manager session and returns DefaultPackage initialised from the built-in files; the
    /// test fails if that takes over ten seconds or does not succeed.
    /// </summary>
    private AssetPackage OpenOffline()
    {
        _world.StartManager();
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters());
        Assert.True(_host.StepUntil(() => init.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(OperationStatus.Succeed, init.Status);
        return package;
    }

    [Fact]
    public void Sprite_and_texture_fields_get_the_image_with_its_sprite_data()
    {
        var package = OpenOffline();

        var panel = package.LoadAssetSync("ImagesPanel").InstantiateSync();

        Assert.NotNull(panel);
        var cut = panel.Transform.Find("Cut")!.SceneObject.GetComponent<Image>()!.Sprite!;
        // The texture keeps the full image size; the cut is expressed by the sprite's rectangle
        // alone.
        Assert.Equal((4, 2), (cut.Texture.Width, cut.Texture.Height));
        Assert.Equal(new Engine.Mathematics.Rect(1, 0, 2, 2), cut.Rect);
        Assert.Equal(new Vector2(0, 1), cut.NormalizedPivot);
        Assert.Equal(new Vector4(1, 0, 0, 1), cut.Border);
        var whole = panel.Transform.Find("Whole")!.SceneObject.GetComponent<Image>()!.Sprite!;
        Assert.Equal(new Engine.Mathematics.Rect(0, 0, 4, 2), whole.Rect);
        Assert.Equal(4, panel.Transform.Find("Raw")!.SceneObject.GetComponent<RawImage>()!.Texture!.Width);
    }

    [Fact]
    public void A_clip_field_gets_the_clip_of_a_sound_asset()
    {
        var package = OpenOffline();

        var source = package.LoadAssetSync("ClickSound").InstantiateSync()!.GetComponent<Engine.Audio.AudioSource>()!;

        Assert.Equal("click", source.Clip!.Name);
    }

    [Fact]
    public void A_sprite_rectangle_outside_its_image_is_no_sprite_and_the_template_is_not_instanced()
    {
        var package = OpenOffline();

        var op = package.LoadAssetSync("WidePanel").InstantiateAsync();
        _host.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(5));

        Assert.Null(op.Result);
        // The comparison is case-sensitive, so the template's name WidePanel cannot satisfy it;
        // the message has to name the image asset.
        Assert.Contains("wide", op.Error);
    }

    public void Dispose()
    {
        // The host goes first, in reverse order of creation.
        _host.Dispose();
        _world.Dispose();
    }
}
