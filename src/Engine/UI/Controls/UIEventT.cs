/*
 * Keeps listeners in a list and calls them from an array copy, which Invoke rebuilds only after a
 * change, so a listener may add or remove others during a call without disturbing the running
 * loop.
 */
namespace GameHost.Engine.UI.Controls;

/// A list of listeners taking the control's new value, called in the order they were added.
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _stale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _stale = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Takes out one matching entry, so a listener added twice still runs once.
        if (_listeners.Remove(listener)) _stale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _stale = true;
    }

    public void Invoke(T value)
    {
        if (_stale)
        {
            _snapshot = _listeners.ToArray();
            _stale = false;
        }
        foreach (var l in _snapshot) l(value);
    }
}
