using System.Collections;

namespace GameHost.Host;

/// A routine whose exceptions are handed to a handler instead of ending it silently: the
/// start-up's steps wrap their routines in it, so that whatever goes wrong inside one shows as
/// that step's failure. Enumerators it yields are wrapped too, since the runner steps them as
/// part of the same routine.
public sealed class GuardedRoutine : IEnumerator
{
    private readonly IEnumerator _inner;
    private readonly Action<Exception> _onError;
    private object? _current;
    private bool _failed;

    public GuardedRoutine(IEnumerator inner, Action<Exception> onError)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _onError = onError ?? throw new ArgumentNullException(nameof(onError));
    }

    public object? Current => _current;

    public bool MoveNext()
    {
        if (_failed) return false;
        try
        {
            if (!_inner.MoveNext()) return false;
            var current = _inner.Current;
            _current = current is IEnumerator nested and not GuardedRoutine ? new GuardedRoutine(nested, Fail) : current;
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    // The first failure ends this routine and every one it waits in, and is reported once.
    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        _current = null;
        _onError(e);
    }

    public void Reset()
    {
    }
}
