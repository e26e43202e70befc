using GameHost.Engine.Hosting;
using GameHost.Packages.Operations;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Importers.Tests.Fixtures;

/// The world's default package opened offline, its initialisation stepped to the end on the host.
public static class OfflinePackage
{
    public static AssetPackage Open(PackageWorld world, HeadlessHost host)
    {
        world.StartManager();
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters());
        Assert.True(host.StepUntil(() => init.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(OperationStatus.Succeed, init.Status);
        return package;
    }
}
