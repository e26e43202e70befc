using System.Collections;
using GameHost.Packages;
using GameHost.Packages.Operations;

namespace GameHost.Host;

/// Step 5: removes cached manifests and content files the package no longer uses. Its outcome
/// is not examined: clearing never stops the update.
[ScriptBound]
public sealed class ClearPackageCache : UpdateNode
{
    /// <c>ClearCache</c> (5).
    public override UpdateMachine.EUpdateNodes GetNode() => UpdateMachine.EUpdateNodes.ClearCache;

    /// Removes the cached manifests and files the package no longer uses, then moves the machine on whatever the outcome.
    public override void OnEnter() => StartStep(ClearCache(), "Clear " + packageName + " cache ", null);

    private IEnumerator ClearCache()
    {
        var package = PackageManager.TryGetPackage(packageName);
        if (package is not null)
        {
            yield return package.ClearCacheFilesAsync(ClearCacheMode.ClearUnusedManifestFiles);
            yield return package.ClearCacheFilesAsync(ClearCacheMode.ClearUnusedBundleFiles);
        }
        DoNext();
    }
}
