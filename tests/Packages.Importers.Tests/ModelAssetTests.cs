/*
 * Loads binary glTF models from an offline package and instances them through a template whose
 * ModelInstance component names the model by address. The constructor packs a real model, a file
 * that only starts like one and the template, then builds the package before the host starts. The
 * test opens the package by hand, stepping the host until initialisation is done, because the
 * loads that follow are synchronous and need a ready package.
 */
using GameHost.Engine.Animation;
using GameHost.Engine.Hosting;
using GameHost.Engine.Rendering;
using GameHost.Packages.Operations;
using GameHost.Packages.Importers.Tests.Fixtures;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Importers.Tests;

/// glTF models in a package, reached from a template by their address.
[Collection(PackageManagerCollection.Name)]
public sealed class ModelAssetTests : IDisposable
{
    private readonly PackageWorld _world = new(EngineAssetImporter.Instance);
    private readonly HeadlessHost _host;

    public ModelAssetTests()
    {
        DemoContent.Put(_world.Content, "assets/models/hero_model.glb", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Models", "hero_model.glb")));
        // The name ends in .glb and the text starts with "glTF", but no model follows, so packing
        // succeeds and the failure shows only at load.
        DemoContent.Put(_world.Content, "assets/models/broken.glb", "glTF but not really"u8.ToArray());
        DemoContent.Put(_world.Content, "assets/battle/Hero.json", """
            { "name": "Hero", "components": [ { "type": "ModelInstance", "fields": { "Model": { "asset": "hero_model" } } } ] }
            """);
        _world.Build("1", builtin: true);
        _host = new HeadlessHost();
    }

    [Fact]
    public void A_template_shows_a_packaged_model_with_its_skeleton_and_animator_on_its_root()
    {
        _world.StartManager();
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters());
        Assert.True(_host.StepUntil(() => init.IsDone, TimeSpan.FromSeconds(10)));

        var a = package.LoadAssetSync("Hero").InstantiateSync()!;
        // A second instance of the same template, made to compare meshes: both must point at one
        // shared mesh object, not at equal copies.
        var b = package.LoadAssetSync("Hero").InstantiateSync()!;

        Assert.NotNull(a.Transform.Find("Root/Hips/Tail1"));
        Assert.Equal(["idle", "attack", "hit"], a.GetComponent<Animator>()!.layers[0]);
        var meshA = a.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh;
        Assert.Same(meshA, b.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh);

        var broken = package.LoadAssetSync("broken");
        // A model that can't be read gives a handle with no asset and an error that names it; the
        // load doesn't throw.
        Assert.Null(broken.AssetObject);
        Assert.Contains("broken", broken.LastError);
    }

    public void Dispose()
    {
        _host.Dispose();
        _world.Dispose();
    }
}
