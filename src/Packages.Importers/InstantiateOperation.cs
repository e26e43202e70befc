using GameHost.Engine;
using GameHost.Packages.Operations;

namespace GameHost.Packages.Importers;

/// Instancing of a template asset, done on the starting thread (the main thread) at its next
/// pump of queued work, that is in a later frame.
public sealed class InstantiateOperation : GenericOperation
{
    internal InstantiateOperation() { }

    /// The new instance; null until it is made, and after a failure.
    public SceneObject? Result { get; private set; }

    internal void Run(Func<(SceneObject? Instance, string Error)> instantiate) =>
        Caller.Post(() =>
        {
            var (instance, error) = instantiate();
            if (instance is null) FinishNow(false, error);
            else FinishNow(true, "", () => Result = instance);
        });
}
