using GameHost.Engine;

namespace GameHost.Host;

/// A process-wide list of per-frame callbacks. Registration is static and works before the
/// component exists; the callbacks run while the registered component is enabled. Removal takes
/// effect at the end of the frame, so the list never changes under a running pass.
[ScriptBound]
public sealed class TickManager : ComponentSingleton<TickManager>
{
    private static readonly List<Action> RunningActions = new();
    private static readonly HashSet<Action> RemoveActions = new();

    /// Number of registered callbacks, those marked for removal included.
    public static int Count => RunningActions.Count;

    /// Registers a callback (no arguments) that runs every frame from the next pass on; one already registered is not added twice.
    public static void AddTick(Action? action)
    {
        if (action is null || RunningActions.Contains(action)) return;
        RunningActions.Add(action);
    }

    /// Marks a registered callback for removal at the end of the frame (it still runs in this frame's pass if its turn has not come); one not registered is ignored.
    public static void RemoveTick(Action? action)
    {
        if (action is null || !RunningActions.Contains(action)) return;
        RemoveActions.Add(action);
    }

    protected override void Update()
    {
        if (!IsRegistered) return;
        // Callbacks added during the pass lie beyond n and first run next frame.
        var n = RunningActions.Count;
        for (var i = 0; i < n; i++) RunningActions[i]();
    }

    protected override void LateUpdate()
    {
        if (!IsRegistered || RemoveActions.Count == 0) return;
        for (var i = RunningActions.Count - 1; i >= 0; i--)
        {
            if (!RemoveActions.Remove(RunningActions[i])) continue;
            RunningActions.RemoveAt(i);
            if (RemoveActions.Count == 0) break;
        }
        RemoveActions.Clear();
    }

    internal static void ClearAll()
    {
        RunningActions.Clear();
        RemoveActions.Clear();
    }
}
