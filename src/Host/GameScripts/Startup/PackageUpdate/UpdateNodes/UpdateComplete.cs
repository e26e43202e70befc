using System.Collections;

namespace GameHost.Host;

/// Step 6: one frame after it is entered, marks the machine done.
[ScriptBound]
public sealed class UpdateComplete : UpdateNode
{
    /// <c>Done</c> (6).
    public override UpdateMachine.EUpdateNodes GetNode() => UpdateMachine.EUpdateNodes.Done;

    /// Marks the machine done one frame later.
    public override void OnEnter() => StartStep(InitPackage(), "Package " + packageName + " completion ", null);

    private IEnumerator InitPackage()
    {
        yield return null;
        updateM!.UpdateCompleted();
    }
}
