/*
 * Checks that a package serves the demo content alike in editor-simulate, offline and host mode,
 * and that a changed bundle, a missing or foreign public key and a repeated creation are refused.
 * Each test builds version 1 into its world's built-in folder, then starts a manager session and
 * inspects the handles and operations of a package. The build comes first because the session
 * takes its public key from it unless told otherwise.
 */
using System.IO.Compression;
using GameHost.Packages.Assets;
using GameHost.Packages.Files;
using GameHost.Packages.Operations;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Tests;

[Collection(PackageManagerCollection.Name)]
public sealed class PlayModeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row gets its own folders and
    /// CDN.
    /// </summary>
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(PackagePlayMode.EditorSimulateMode)]
    [InlineData(PackagePlayMode.OfflinePlayMode)]
    [InlineData(PackagePlayMode.HostPlayMode)]
    public async Task Every_play_mode_serves_the_same_assets_and_raw_files(PackagePlayMode mode)
    {
        _world.Build("1", builtin: true);

        var defaults = await _world.Open("DefaultPackage", mode, useBuiltin: true);
        var template = defaults.LoadAssetSync("LoginPanel");
        var hero = defaults.LoadAssetAsync("hero");
        await hero.Task;
        var text = defaults.LoadAssetSync("readme");

        Assert.Equal((AssetKind.Template, """{"name":"LoginPanel","children":[]}"""),
            (template.AssetObject!.Kind, System.Text.Encoding.UTF8.GetString(template.AssetObject.Bytes)));
        // The expected numbers come from hero.sprite: the third entry of rect [0,0,16,8] is the
        // width 16, and the pivot is [0.5,0].
        var image = hero.GetAssetObject<ImageAsset>()!;
        Assert.Equal(("png", 16f, 0.5f, 0f), (image.Format, image.Sprite!.Rect![2], image.Sprite.PivotX, image.Sprite.PivotY));
        Assert.Equal([1f, 2f, 3f, 4f], image.Sprite.Border);
        Assert.Equal("hello 世界", text.GetAssetObject<TextAsset>()!.Text);
        var sound = defaults.LoadAssetSync("bgm").AssetObject!;
        Assert.Equal((AssetKind.Sound, "OggS-fake-vorbis"), (sound.Kind, System.Text.Encoding.UTF8.GetString(sound.Bytes)));

        // Initialised by hand in the running session, since Open would restart the manager and
        // drop DefaultPackage.
        var scripts = PackageManager.CreatePackage("ScriptPackage");
        await scripts.InitializeAsync(_world.Parameters(mode, "ScriptPackage")).Task;
        var raw = scripts.LoadRawFileAsync("scripts");
        await raw.Task;
        using var zip = new ZipArchive(new MemoryStream(raw.GetRawFileData()!));
        // notes.md lies in the scripts folder too but must not be in the archive; sorting makes
        // the check independent of entry order.
        Assert.Equal(["core/Main.lua", "game/Util.lua"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Offline_mode_refuses_a_tampered_built_in_bundle_at_load()
    {
        var build = _world.Build("1", builtin: true);
        var bundle = build.Packages[0].Manifest.Files.Single(f => f.Address == "ui");
        var path = Path.Combine(_world.BuiltinRoot, "DefaultPackage", bundle.Name);
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit keeps the file's length, so only a check of the content can notice the
        // change.
        bytes[10] ^= 1;
        File.WriteAllBytes(path, bytes);

        // Open asserts that initialisation succeeds, so the damage has to surface at the load
        // below.
        var package = await _world.Open("DefaultPackage", PackagePlayMode.OfflinePlayMode);
        var handle = package.LoadAssetSync("LoginPanel");

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("SHA-256", handle.LastError);
        Assert.Null(handle.AssetObject);
        // The click sound is not in the damaged bundle and still loads: one bad bundle does not
        // disable the package.
        Assert.Equal(OperationStatus.Succeed, package.LoadAssetSync("click").Status);
    }

    [Theory]
    [InlineData(PackagePlayMode.OfflinePlayMode, false, "no manifest public key is configured")]
    [InlineData(PackagePlayMode.OfflinePlayMode, true, "signature does not match")]
    [InlineData(PackagePlayMode.HostPlayMode, false, "no manifest public key is configured")]
    public async Task Built_in_files_are_not_used_without_the_right_public_key(PackagePlayMode mode, bool otherKey, string message)
    {
        _world.Build("1", builtin: true);
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // A null key alone would fall back to the builder's key, so the case without a key also
        // needs noKey.
        _world.StartManager(otherKey ? Files.ManifestSignature.ExportPublicKey(other) : null, noKey: !otherKey);

        // Open is avoided here because it fails the test when initialisation does.
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(_world.Parameters(mode, "DefaultPackage", useBuiltin: true));
        await init.Task;

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains(message, init.Error);
        Assert.Equal(OperationStatus.Failed, package.LoadAssetSync("LoginPanel").Status);
    }

    [Fact]
    public async Task A_package_name_is_created_once_and_initialised_once()
    {
        _world.Build("1", builtin: true);
        var package = await _world.Open("DefaultPackage", PackagePlayMode.OfflinePlayMode);

        Assert.Throws<InvalidOperationException>(() => PackageManager.CreatePackage("DefaultPackage"));
        Assert.Throws<ArgumentException>(() => PackageManager.CreatePackage("../DefaultPackage"));
        // A second initialisation reports failure through its operation instead of throwing, and
        // the package keeps its version.
        var again = package.InitializeAsync(new OfflinePlayModeParameters());
        await again.Task;
        Assert.Equal(OperationStatus.Failed, again.Status);
        Assert.Same(package, PackageManager.GetPackage("DefaultPackage"));
        Assert.Equal("1", package.GetPackageVersion());
    }
}
