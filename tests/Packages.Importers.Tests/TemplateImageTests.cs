/*
 * Follows images and a sound from package files into the components of instanced templates. The
 * constructor writes PNG files, optional .sprite files beside them and templates that refer to
 * both by address, then builds the package and starts the host. The tests check three things: the
 * sprite data a field receives, the sharing and lifetime of textures between instances, and what
 * happens to old and new instances when the package is updated. Small helpers instance the main
 * panel, dig out a child's sprite or texture, and step the host while a task runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Packages.Operations;
using GameHost.Packages.Importers.Tests.Fixtures;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Importers.Tests;

/// Images of a package referenced from a template's sprite and texture fields, and a sound from
/// a clip field.
[Collection(PackageManagerCollection.Name)]
public sealed class TemplateImageTests : IDisposable
{
    // A 4 × 2 red PNG.
    private static readonly byte[] RedPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGP4z8DwHxkzoAsAAA8hD/EEN8afAAAAAElFTkSuQmCC");

    // A 2 × 2 blue PNG.
    private static readonly byte[] BluePng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEElEQVR4nGNgYPj/H4KhDAA/0gf5tBJPzQAAAABJRU5ErkJggg==");

    private readonly PackageWorld _world = new(EngineAssetImporter.Instance);
    private readonly HeadlessHost _host;

    public TemplateImageTests()
    {
        // The same red image is stored three times under different names, so each copy can have
        // its own sprite data: "red" is cut, "plain" has none and "wide" has a rectangle that
        // doesn't fit.
        Put("assets/ui/red.png", RedPng);
        // The cut starts at x = 1 and is 2 wide, so it covers columns 1 and 2 of the 4 and lies
        // inside the image.
        DemoContent.Put(_world.Content, "assets/ui/red.sprite", """{"rect":[1,0,2,2],"pivot":[0,1],"border":[1,0,0,1]}""");
        Put("assets/ui/plain.png", RedPng);
        Put("assets/ui/wide.png", RedPng);
        // Eight columns are asked of an image that has four, which makes this sprite invalid while
        // the PNG itself stays readable.
        DemoContent.Put(_world.Content, "assets/ui/wide.sprite", """{"rect":[0,0,8,2]}""");
        // "Whole" and "Raw" name the same image through a sprite field and a texture field, so the
        // tests can check that both kinds of field end at one texture.
        DemoContent.Put(_world.Content, "assets/ui/ImagesPanel.json", """
            { "name": "ImagesPanel", "rect": {},
              "children": [
                { "name": "Cut", "rect": {}, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "red" } } } ] },
                { "name": "Whole", "rect": {}, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "plain" } } } ] },
                { "name": "Raw", "rect": {}, "components": [ { "type": "RawImage", "fields": { "Texture": { "asset": "plain" } } } ] } ] }
            """);
        Put("assets/sound/click.wav", GameHost.Testing.SoundBytes.Wav(0.1f));
        DemoContent.Put(_world.Content, "assets/ui/ClickSound.json", """
            { "name": "ClickSound", "components": [ { "type": "AudioSource", "fields": { "Clip": { "asset": "click" } } } ] }
            """);
        DemoContent.Put(_world.Content, "assets/ui/WidePanel.json", """
            { "name": "WidePanel", "rect": {}, "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "wide" } } } ] }
            """);
        _world.Build("1", builtin: true);
        _host = new HeadlessHost();
    }

    /// <summary>
    /// Writes raw bytes below the content folder, creating the folders on the way and replacing a
    /// file already there, which the update test relies on.
    /// </summary>
    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(_world.Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private AssetPackage OpenOffline() => OfflinePackage.Open(_world, _host);

    [Fact]
    public void Sprite_and_texture_fields_get_the_image_with_its_sprite_data()
    {
        var package = OpenOffline();

        var panel = package.LoadAssetSync("ImagesPanel").InstantiateSync();

        Assert.NotNull(panel);
        var cut = panel.Transform.Find("Cut")!.SceneObject.GetComponent<Image>()!.Sprite!;
        // The sprite keeps the full 4 × 2 texture; the cut is only recorded in its rectangle, and
        // no smaller image is made.
        Assert.Equal((4, 2), (cut.Texture.Width, cut.Texture.Height));
        Assert.Equal(new Engine.Mathematics.Rect(1, 0, 2, 2), cut.Rect);
        Assert.Equal(new Vector2(0, 1), cut.NormalizedPivot);
        Assert.Equal(new Vector4(1, 0, 0, 1), cut.Border);
        var whole = panel.Transform.Find("Whole")!.SceneObject.GetComponent<Image>()!.Sprite!;
        // With no .sprite file beside the image, the rectangle falls back to the full image.
        Assert.Equal(new Engine.Mathematics.Rect(0, 0, 4, 2), whole.Rect);
        Assert.Equal(4, panel.Transform.Find("Raw")!.SceneObject.GetComponent<RawImage>()!.Texture!.Width);
    }

    private static Sprite SpriteOf(SceneObject panel, string child) => panel.Transform.Find(child)!.SceneObject.GetComponent<Image>()!.Sprite!;

    private static Texture2D RawOf(SceneObject panel) => panel.Transform.Find("Raw")!.SceneObject.GetComponent<RawImage>()!.Texture!;

    /// <summary>
    /// Releases the handle as soon as the panel exists, so the sharing and lifetime checks depend
    /// on what the instances hold and not on a handle left open.
    /// </summary>
    private static SceneObject Instance(AssetPackage package)
    {
        var handle = package.LoadAssetSync("ImagesPanel");
        var panel = handle.InstantiateSync()!;
        handle.Release();
        return panel;
    }

    [Fact]
    public void Every_node_and_instance_naming_an_image_shares_one_texture_which_goes_with_the_last_of_them()
    {
        var texture = ShareAndDestroyAll(OpenOffline());

        // The step gives the host a frame after the last destroy. The first collection finds
        // unreachable objects, the wait lets their finalizers run, and the second collection takes
        // what those finalizers let go.
        _host.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(texture.IsAlive, "the texture outlived every image that drew it");
    }

    // apart, so that no local of the test keeps the texture alive
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ShareAndDestroyAll(AssetPackage package)
    {
        // Two separate loads and instances: the checks below need sharing across instances, and
        // also between a sprite field of one and a texture field of the other.
        var a = Instance(package);
        var b = Instance(package);
        Assert.Same(SpriteOf(a, "Cut"), SpriteOf(b, "Cut"));
        Assert.Same(SpriteOf(a, "Whole").Texture, RawOf(b));
        // two images of the same bytes are two assets
        Assert.NotSame(SpriteOf(a, "Cut").Texture, RawOf(a));

        // one of the two goes: the other keeps drawing the image, and a new instance shares it
        EngineObject.DestroyImmediate(a);
        // Guards against destroying a shared texture with the first instance that used it: b still
        // draws it after a is gone.
        Assert.True(RawOf(b).IsAlive);
        var c = Instance(package);
        Assert.Same(RawOf(b), RawOf(c));
        // Only a weak reference leaves this method, so the caller can ask whether the texture
        // survived without keeping it alive.
        var texture = new WeakReference(RawOf(c));
        EngineObject.DestroyImmediate(b);
        EngineObject.DestroyImmediate(c);
        return texture;
    }

    [Fact]
    public void An_image_loaded_again_after_an_update_of_its_package_is_the_new_image()
    {
        var package = Await(_world.Open("DefaultPackage"));
        // A null FailedStep means that no step of the update failed.
        Assert.Null(Await(PackageWorld.Update(package)).FailedStep);
        var before = Instance(package);
        Assert.Equal(4, RawOf(before).Width);

        // Only "plain" changes, from 4 × 2 red to 2 × 2 blue. The later checks use the widths to
        // tell old from new: 4 before, 2 after.
        Put("assets/ui/plain.png", BluePng);
        _world.Build("2");
        Assert.Null(Await(PackageWorld.Update(package)).FailedStep);
        Assert.Equal("2", package.GetPackageVersion());
        // Unloads what no handle keeps before the panel is loaded again; the handle behind the
        // first panel was released in Instance.
        Await(package.UnloadUnusedAssetsAsync().Task);
        var after = Instance(package);

        Assert.Equal((2, 2), (RawOf(after).Width, RawOf(after).Height));
        Assert.Equal(2, SpriteOf(after, "Whole").Texture.Width);
        // the instance made before keeps its image; the image the update left alone is still shared
        Assert.Equal(4, RawOf(before).Width);
        // The bytes of "red" are the same in both versions, so the panel made after the update
        // gets the very sprite object the old panel still uses.
        Assert.Same(SpriteOf(before, "Cut"), SpriteOf(after, "Cut"));
    }

    /// <summary>
    /// Steps the host while waiting, since the work may need frames to go on; blocking on the task
    /// directly would stop those frames. The result is read only after the task has completed, and
    /// a task that isn't over in 20 seconds fails the assertion first.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Assert.True(_host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)));
        return task.Result;
    }

    private void Await(Task task) => Assert.True(_host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)));

    [Fact]
    public void A_clip_field_gets_the_clip_of_a_sound_asset()
    {
        var package = OpenOffline();

        var source = package.LoadAssetSync("ClickSound").InstantiateSync()!.GetComponent<Engine.Audio.AudioSource>()!;

        // The clip takes its name from the asset's address, "click", without the .wav ending.
        Assert.Equal("click", source.Clip!.Name);
    }

    [Fact]
    public void A_sprite_rectangle_outside_its_image_is_no_sprite_and_the_template_is_not_instanced()
    {
        var package = OpenOffline();

        var op = package.LoadAssetSync("WidePanel").InstantiateAsync();
        _host.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(5));

        Assert.Null(op.Result);
        // The error has to name the image at fault, not just the template that referred to it.
        Assert.Contains("wide", op.Error);
    }

    public void Dispose()
    {
        _host.Dispose();
        _world.Dispose();
    }
}
