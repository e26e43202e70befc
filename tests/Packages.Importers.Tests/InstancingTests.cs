/*
 * Checks how a packaged template becomes a live scene object, by the synchronous and the
 * asynchronous route. The constructor registers the Badge component, writes one good and two bad
 * templates into the world's content, builds version "1" of it and only then starts the headless
 * host. Each test opens the package offline through the world and the host, loads an address and
 * instances the handle it gets. Asynchronous instancing moves only when the host is stepped, so
 * those tests step it themselves.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Templates;
using GameHost.Packages.Assets;
using GameHost.Packages.Operations;
using GameHost.Packages.Importers.Tests.Fixtures;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Importers.Tests;

/// <summary>
/// Packages are created through static PackageManager calls, so test classes that share this
/// collection take turns instead of running in parallel.
/// </summary>
[Collection(PackageManagerCollection.Name)]
public sealed class InstancingTests : IDisposable
{
    private readonly PackageWorld _world = new(EngineAssetImporter.Instance);
    private readonly HeadlessHost _host;

    public InstancingTests()
    {
        ComponentRegistry.Register<Badge>();
        // The names in this template are what the tests look for: the "hero" and "readme"
        // references are resolved from the package, "label" is a plain value, and "Button" starts
        // inactive.
        DemoContent.Put(_world.Content, "assets/ui/BadgePanel.json", """
            { "name": "BadgePanel", "position": [1, 2, 3],
              "components": [ { "type": "Badge", "fields": { "icon": { "asset": "hero" }, "title": { "asset": "readme" }, "label": "hi" } } ],
              "children": [ { "name": "Button", "active": false } ] }
            """);
        DemoContent.Put(_world.Content, "assets/ui/BrokenPanel.json", """{ "name": "x", "components": [ { "type": "NoSuchComponent" } ] }""");
        DemoContent.Put(_world.Content, "assets/ui/NotJson.json", "{ not json");
        _world.Build("1", builtin: true);
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        _world.Dispose();
    }

    private AssetPackage OpenOffline() => OfflinePackage.Open(_world, _host);

    [Fact]
    public void A_template_asset_instances_under_its_parent_with_fields_from_the_package()
    {
        var package = OpenOffline();
        var parent = new SceneObject("parent");
        // The scale tells the two ways of parenting apart: the template's position must stay (1,
        // 2, 3) as a local position, where keeping it as a world position would halve it to (0.5,
        // 1, 1.5).
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var instance = package.LoadAssetSync("BadgePanel").InstantiateSync(parent.Transform);

        Assert.NotNull(instance);
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), instance.Transform.LocalPosition);
        var badge = instance.GetComponent<Badge>()!;
        Assert.Equal(("hi", "hello 世界", true), (badge.label, badge.title, badge.awoken));
        Assert.Equal(16f, badge.icon!.Sprite!.Rect![2]);
        Assert.False(instance.Transform.Find("Button")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Asynchronous_instancing_completes_in_a_later_frame_on_the_main_thread()
    {
        var package = OpenOffline();
        var handle = package.LoadAssetAsync("BadgePanel");
        Assert.True(_host.StepUntil(() => handle.IsDone, TimeSpan.FromSeconds(10)));

        var op = handle.InstantiateAsync();
        // The asset is already loaded here, so a pending operation shows that instancing itself
        // waits for a frame; the single step after it has to be enough to finish it.
        Assert.False(op.IsDone);
        _host.Step();

        Assert.Equal(OperationStatus.Succeed, op.Status);
        Assert.True(op.Result!.ActiveInHierarchy);
        Assert.Null(op.Result.Transform.Parent);
    }

    [Fact]
    public void An_inactive_instance_runs_no_creation_hook_until_it_is_activated()
    {
        var package = OpenOffline();

        var instance = package.LoadAssetSync("BadgePanel").InstantiateSync(active: false)!;

        Assert.False(instance.ActiveSelf);
        Assert.False(instance.GetComponent<Badge>()!.awoken);
        Assert.Null(instance.Transform.Parent);
        // The hook is held back, not lost: activating the object runs it within this call, with no
        // host step between.
        instance.SetActive(true);
        Assert.True(instance.GetComponent<Badge>()!.awoken);
    }

    [Theory]
    [InlineData("click", "not a template")]
    [InlineData("BrokenPanel", "unknown component type \"NoSuchComponent\"")]
    [InlineData("NotJson", "not valid JSON")]
    public void What_cannot_be_instanced_gives_no_instance_and_says_why(string address, string message)
    {
        var package = OpenOffline();
        var handle = package.LoadAssetSync(address);

        // The synchronous call answers null without throwing; the reason is read from the
        // asynchronous operation on the same handle, which fails with the expected text in its
        // error.
        Assert.Null(handle.InstantiateSync());
        var op = handle.InstantiateAsync();
        _host.Step();

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(message, op.Error);
    }
}
