namespace GameHost.Packages.Operations;

/// Where an operation or a handle stands.
public enum OperationStatus
{
    None,
    Processing,
    Succeed,
    Failed,
}
