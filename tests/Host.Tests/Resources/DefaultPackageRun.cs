using GameHost.Host.Tests.PackageUpdate;
using GameHost.Packages;
using GameHost.Packages.Operations;

namespace GameHost.Host.Tests.Resources;

/// A program run whose default package is open from its built-in files, so that the resource
/// manager and the pools can load from it.
internal sealed class DefaultPackageRun : IDisposable
{
    public DefaultPackageRun(Action<PackageWorld>? content = null)
    {
        World.Put("assets/ui/red.png", RedPng);
        World.Put("assets/ui/red.sprite", """{"rect":[1,0,2,2],"pivot":[0,1]}""");
        World.Put("assets/ui/Badge.json",
            """{"name":"Badge","rect":{},"components":[{"type":"Image","fields":{"_sprite":{"asset":"red"}}}]}""");
        World.Put("assets/ui/Broken.json", """{"name":"Broken","components":[{"type":"NoSuchThing"}]}""");
        World.Put("assets/ui/Hole.json",
            """{"name":"Hole","rect":{},"components":[{"type":"Image","fields":{"_sprite":{"asset":"nowhere"}}}]}""");
        World.Put("assets/fx/Spark.json", """{"name":"Spark","position":[5,6,0],"scale":[2,2,2]}""");
        content?.Invoke(World);
        World.Build("1.0.0", builtin: true);
        Run = World.StartRun();
        ResourceManager.ResetForTests();
        Package = PackageManager.CreatePackage(PackageNames.DefaultPackage);
        var init = Package.InitializeAsync(new OfflinePlayModeParameters());
        Assert.True(Run.Host.StepUntil(() => init.IsDone, TimeSpan.FromSeconds(10)));
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        PackageManager.SetDefaultPackage(Package);
    }

    /// A real 4 × 2 PNG.
    public static readonly byte[] RedPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAEklEQVR4nGP4z8DwHxkzoAsAAA8hD/EEN8afAAAAAElFTkSuQmCC");

    public PackageWorld World { get; } = new();

    public HostFixture Run { get; }

    public AssetPackage Package { get; }

    /// Steps frames until the task is over; fails the test when it does not end.
    public T Await<T>(Task<T> task)
    {
        Assert.True(Run.Host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "the load did not end");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        ResourceManager.ResetForTests();
        World.Dispose();
    }
}
