/*
 * Checks that package operations started on the main thread finish while the engine steps its
 * frames. The constructor builds a package world with one template and then opens a headless host,
 * and each test drives that host with StepUntil, since nothing completes unless frames are
 * stepped. One test follows a routine through its three steps, and the other starts an operation
 * under a foreign synchronization context.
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

[Collection(PackageManagerCollection.Name)]
public sealed class EngineRoutineTests : IDisposable
{
    private readonly PackageWorld _world = new(EngineAssetImporter.Instance);
    private readonly HeadlessHost _host;

    public EngineRoutineTests()
    {
        // The template written next names Badge by its type name, so the type is registered before
        // the content is built and loaded.
        ComponentRegistry.Register<Badge>();
        DemoContent.Put(_world.Content, "assets/ui/BadgePanel.json", """{ "name": "BadgePanel", "components": [ { "type": "Badge" } ] }""");
        _world.Build("1", builtin: true);
        _world.StartManager();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        // Goes in the reverse order of creation: the host ends before the world whose packages it
        // was using.
        _host.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void An_engine_routine_yields_operations_and_handles_until_they_are_done()
    {
        var loader = new SceneObject("loader").AddComponent<PackageLoader>();

        loader.Begin();
        // Begin returns before any step is recorded, so the results below must come from the
        // frames.
        Assert.Empty(loader.Steps);
        Assert.True(_host.StepUntil(() => loader.Steps.Count == 3, TimeSpan.FromSeconds(10)));

        Assert.Equal(["init Succeed", "load Succeed", "instance Succeed"], loader.Steps);
        Assert.True(loader.Instance!.GetComponent<Badge>()!.awoken);
    }

    // Another context installed on the main thread, one nobody pumps, does not take the
    // completions of what the main thread starts: the engine's frames deliver them.
    [Fact]
    public void What_the_main_thread_starts_completes_in_the_engine_frames_whatever_context_is_current_there()
    {
        var package = PackageManager.CreatePackage("DefaultPackage");
        var unpumped = new Unpumped();
        var previous = SynchronizationContext.Current;
        // The foreign context is current just while the operation starts, and finally restores the
        // previous one even if the call throws.
        SynchronizationContext.SetSynchronizationContext(unpumped);
        InitializationOperation init;
        try { init = package.InitializeAsync(new OfflinePlayModeParameters()); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        Assert.True(_host.StepUntil(() => init.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal((OperationStatus.Succeed, 0), (init.Status, unpumped.Posted));
    }

    private sealed class Unpumped : SynchronizationContext
    {
        public int Posted;

        /// <summary>
        /// Counts the callback and drops it. An operation that sent its completion here would never
        /// be done, and StepUntil would run out its ten seconds. The count is interlocked because
        /// Post may come from another thread.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posted);
    }
}
