namespace GameHost.Packages.Operations;

/// Shared start-up of the simple operations: work in the background, publish on the caller.
public abstract class GenericOperation : AsyncOperationBase
{
    private protected GenericOperation() { }

    private protected void Start(Func<Task<Action?>> work, string what) => RunInBackground(work, what);

    private protected void Fail(string error) => Finish(false, error);
}
