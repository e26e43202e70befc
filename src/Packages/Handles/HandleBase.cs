using System.Collections;
using GameHost.Packages.Operations;

namespace GameHost.Packages.Handles;

/// A handle of one load. Each handle holds one reference to the loaded asset; Release gives it
/// back (once) and makes the handle invalid. An engine routine can yield a handle (MoveNext()
/// is true until it is done); code can await <see cref="Task"/>.
public abstract class HandleBase : IEnumerator, IDisposable
{
    private LoadProvider? _provider;
    private readonly Action<LoadProvider> _release;
    private readonly Task _task;
    private protected readonly object Gate = new();

    private protected HandleBase(LoadProvider provider, Action<LoadProvider> release)
    {
        _provider = provider;
        _release = release;
        _task = provider.Task;
        provider.WhenFinished(OnProviderFinished);
    }

    private protected LoadProvider? Provider => _provider;

    /// False once released.
    public bool IsValid => _provider is not null;

    public OperationStatus Status => _provider?.Status ?? OperationStatus.None;

    /// Why the load failed; empty after a success.
    public string LastError => _provider?.Error ?? "";

    /// True when the load is done, and for a released handle.
    public bool IsDone => _provider?.IsDone ?? true;

    public float Progress => IsDone ? 1f : 0f;

    /// Completes (never faults) when the load is done.
    public Task Task => _task;

    /// Gives the handle's reference back; later calls do nothing.
    public void Release()
    {
        var provider = Interlocked.Exchange(ref _provider, null);
        if (provider is not null) _release(provider);
    }

    public void Dispose() => Release();

    private protected abstract void OnProviderFinished();

    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }
}
