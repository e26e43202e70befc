using GameHost.Engine;
using GameHost.Foundation.Logging;
using GameHost.Packages.Handles;

namespace GameHost.Host;

/// Carried by every object a loader of <see cref="ResourceManager"/> instanced: owns the asset
/// handle of the object's template and releases it when the object is destroyed.
[ScriptBound]
public sealed class OperationHandleHolder : Behaviour
{
    private AssetHandle? opHandle;

    /// The handle this object now owns (releasing any it owned before).
    public void HoldOperationHandle(AssetHandle? handle)
    {
        if (ReferenceEquals(opHandle, handle)) return;
        opHandle?.Release();
        opHandle = handle;
    }

    /// Whether the object still holds a valid handle.
    public bool HoldsHandle => opHandle is { IsValid: true };

    protected override void OnDestroy()
    {
        opHandle?.Release();
        opHandle = null;
    }

    /// A pointer press on the object's collider.
    public void OnMouseDown() => EngineLog.Info("---------------------------------------");
}
