using GameHost.Engine;
using GameHost.Packages.Operations;

namespace GameHost.Packages.Importers.Tests.Fixtures;

/// Starts a routine on its object that waits on the manager's operations the way the host's
/// update steps do.
public sealed class PackageLoader : Behaviour
{
    public readonly List<string> Steps = new();
    public SceneObject? Instance;

    public void Begin() => StartCoroutine(Run());

    private System.Collections.IEnumerator Run()
    {
        var package = PackageManager.CreatePackage("DefaultPackage");
        var init = package.InitializeAsync(new OfflinePlayModeParameters());
        yield return init;
        Steps.Add("init " + init.Status);
        var handle = package.LoadAssetAsync("BadgePanel");
        yield return handle;
        Steps.Add("load " + handle.Status);
        var op = handle.InstantiateAsync();
        yield return op;
        Steps.Add("instance " + op.Status);
        Instance = op.Result;
    }
}
