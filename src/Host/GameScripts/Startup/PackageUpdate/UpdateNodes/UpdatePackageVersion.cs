using System.Collections;
using GameHost.Foundation.Logging;
using GameHost.Packages;
using GameHost.Packages.Operations;

namespace GameHost.Host;

/// Step 2: asks the package's remote source for its current version.
[ScriptBound]
public sealed class UpdatePackageVersion : UpdateNode
{
    /// The text the machine's error report gives for this step ("UpdatePackageVersion Error").
    public const string ErrorText = "UpdatePackageVersion Error";

    /// <c>GetRemoteVersion</c> (2).
    public override UpdateMachine.EUpdateNodes GetNode() => UpdateMachine.EUpdateNodes.GetRemoteVersion;

    /// Asks the CDN for the package's version (60 seconds at most) into the machine's <c>remoteVersion</c>, then moves the machine on; a failure is logged and reported.
    public override void OnEnter() => StartStep(UpdateVersion(), "Updated package " + packageName + " Version ", ErrorText);

    private IEnumerator UpdateVersion()
    {
        RequestPackageVersionOperation op;
        try
        {
            // The version file's address carries the host's own cache-buster already.
            op = PackageManager.GetPackage(packageName).RequestPackageVersionAsync(false, TimeoutSeconds);
        }
        catch (InvalidOperationException e)
        {
            Fail("Updated package " + packageName + " Version " + e.Message, ErrorText);
            yield break;
        }

        yield return op;

        if (op.Status == OperationStatus.Succeed)
        {
            updateM!.remoteVersion = op.PackageVersion;
            EngineLog.Info("Updated package " + packageName + " Version : " + op.PackageVersion);
            DoNext();
        }
        else
        {
            Fail("Updated package " + packageName + " Version " + op.Error, ErrorText);
        }
    }
}
