namespace GameHost.Engine.UI.Controls;

/// A list of listeners that a control calls in the order they were added. Listeners added or
/// removed while it is being invoked take effect from the next invocation.
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _stale;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _stale = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _stale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _stale = true;
    }

    public void Invoke()
    {
        if (_stale)
        {
            _snapshot = _listeners.ToArray();
            _stale = false;
        }
        foreach (var l in _snapshot) l();
    }
}
