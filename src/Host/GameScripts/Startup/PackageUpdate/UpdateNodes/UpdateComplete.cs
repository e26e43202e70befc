using System.Collections;

namespace GameHost.Host;

/// Step 6: one frame after it is entered, marks the machine done.
[ScriptBound]
public sealed class UpdateComplete : UpdateNode
{
    public override UpdateMachine.EUpdateNodes GetNode() => UpdateMachine.EUpdateNodes.Done;

    public override void OnEnter() => StartStep(InitPackage(), "Package " + packageName + " completion ", null);

    private IEnumerator InitPackage()
    {
        yield return null;
        updateM!.UpdateCompleted();
    }
}
