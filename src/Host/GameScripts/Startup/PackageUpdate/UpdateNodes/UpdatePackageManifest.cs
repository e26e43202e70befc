using System.Collections;
using GameHost.Foundation.Logging;
using GameHost.Packages;
using GameHost.Packages.Operations;

namespace GameHost.Host;

/// Step 3: brings the package's manifest to the version the previous step obtained.
[ScriptBound]
public sealed class UpdatePackageManifest : UpdateNode
{
    /// The text the machine's error report gives for this step ("UpdateManifest Error").
    public const string ErrorText = "UpdateManifest Error";

    /// <c>UpdateManifest</c> (3).
    public override UpdateMachine.EUpdateNodes GetNode() => UpdateMachine.EUpdateNodes.UpdateManifest;

    /// Brings the package's manifest to the machine's <c>remoteVersion</c> (60 seconds at most), then moves the machine on; a failure is logged and reported.
    public override void OnEnter() => StartStep(UpdateManifest(), "Updated " + packageName + " PackageManifest ", ErrorText);

    private IEnumerator UpdateManifest()
    {
        UpdatePackageManifestOperation op;
        try
        {
            op = PackageManager.GetPackage(packageName).UpdatePackageManifestAsync(updateM!.remoteVersion, TimeoutSeconds);
        }
        catch (InvalidOperationException e)
        {
            Fail("Updated " + packageName + " PackageManifest " + e.Message, ErrorText);
            yield break;
        }

        yield return op;

        if (op.Status == OperationStatus.Succeed)
        {
            EngineLog.Info("Updated " + packageName + " PackageManifest Succeed !" + op.Error);
            DoNext();
        }
        else
        {
            Fail("Updated " + packageName + " PackageManifest " + op.Error, ErrorText);
        }
    }
}
