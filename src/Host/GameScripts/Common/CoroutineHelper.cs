using System.Collections;
using GameHost.Engine.Routines;

namespace GameHost.Host;

/// The runner on which plain classes and the scripts start routines. A routine runs at once up
/// to its first wait, then resumes whenever what it waits for is over.
[ScriptBound]
public sealed class CoroutineHelper : ComponentSingleton<CoroutineHelper>
{
    /// Starts a routine (from a script: a function or a coroutine) on the runner: it runs at once up to its first wait, then resumes when the wait is over (a bare <c>coroutine.yield()</c> waits one frame).
    public static Routine StartCoro(IEnumerator routine) => Instance.StartCoroutine(routine);

    /// Starts a routine by the name of one of the runner's own methods; the runner declares none,
    /// so the engine reports the name as unknown.
    public static Routine? StartCoro(string methodName) => Instance.StartCoroutine(methodName);

    /// Starts a routine by the name of one of the runner's own methods with one argument; the runner declares none, so the engine reports the name as unknown.
    public static Routine? StartCoro(string methodName, object? value) => Instance.StartCoroutine(methodName, value);

    /// Stops the routine started from this very enumerator on the runner (from a script: the
    /// same function); nothing when none.
    public static void StopCoro(IEnumerator? routine)
    {
        if (routine is not null) Existing?.StopCoroutine(routine);
    }

    /// Stops the routine behind the handle that <see cref="StartCoro(IEnumerator)"/> answered.
    public static void StopCoro(Routine? routine) => routine?.Stop();
}
