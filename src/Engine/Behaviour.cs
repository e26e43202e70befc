using System.Collections;
using System.Reflection;
using GameHost.Engine.Routines;
using GameHost.Foundation.Logging;

namespace GameHost.Engine;

/// A component that can be enabled and disabled, runs routines and delayed invocations.
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// Whether the behaviour runs its update hooks (while its object is active too).
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive || !Awoken || SceneObject is not { ActiveInHierarchy: true } owner) return;
            if (value) owner.EnableComponent(this);
            else owner.DisableComponent(this);
        }
    }

    /// Whether the behaviour is enabled and its object active, so that it runs its update hooks.
    public override bool IsActiveAndEnabled => _enabled && base.IsActiveAndEnabled;

    /// Starts a routine: it runs at once up to its first wait, then resumes when the wait is over.
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return (Engine ?? GameEngine.Require()).Routines.Start(this, routine);
    }

    /// Starts a routine by the name of a method of this behaviour returning IEnumerator.
    public Routine? StartCoroutine(string methodName, object? value = null)
    {
        var method = MessageDispatch.Find(GetType(), methodName, value is null ? 0 : 1)
            ?? (value is null ? MessageDispatch.Find(GetType(), methodName, 1) : null);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            EngineLog.Error($"Coroutine '{methodName}' couldn't be started!");
            return null;
        }
        var args = method.GetParameters().Length == 0 ? null : new[] { value };
        var enumerator = (IEnumerator?)MessageDispatch.Invoke(method, this, args);
        return enumerator is null ? null : StartCoroutine(enumerator);
    }

    /// Stops the routine that was started from this very enumerator on this behaviour.
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) OwnEngine?.Routines.Stop(this, routine);
    }

    /// Stops the routine behind the handle that <c>StartCoroutine</c> answered.
    public void StopCoroutine(Routine? routine) => routine?.Stop();

    /// Stops every routine running on this behaviour.
    public void StopAllCoroutines() => OwnEngine?.Routines.StopAll(this);

    /// Calls the named method of this behaviour after <paramref name="time"/> seconds of game time.
    public void Invoke(string methodName, float time) => InvokeRepeating(methodName, time, 0f);

    /// Calls the named method after <paramref name="time"/> seconds and then every <paramref name="repeatRate"/> seconds.
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        var method = MessageDispatch.Find(GetType(), methodName, 0);
        if (method is null)
        {
            EngineLog.Error($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        (Engine ?? GameEngine.Require()).Invokes.Add(this, method, time, repeatRate);
    }

    /// Cancels every pending delayed call of this behaviour.
    public void CancelInvoke() => OwnEngine?.Invokes.Cancel(this, null);
    /// Cancels the pending delayed calls of the named method.
    public void CancelInvoke(string methodName) => OwnEngine?.Invokes.Cancel(this, methodName);
    /// Whether any delayed call of this behaviour is pending.
    public bool IsInvoking() => OwnEngine?.Invokes.IsInvoking(this, null) ?? false;
    /// Whether a delayed call of the named method is pending.
    public bool IsInvoking(string methodName) => OwnEngine?.Invokes.IsInvoking(this, methodName) ?? false;

    // The routines and invocations of a behaviour live in its object's engine; one that is not
    // attached to an object has only the running engine to ask.
    private GameEngine? OwnEngine => Engine ?? GameEngine.Current;

    internal static MethodInfo? FindMethod(Type type, string name, int parameters) => MessageDispatch.Find(type, name, parameters);
}
