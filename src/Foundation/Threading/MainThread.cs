namespace GameHost.Foundation.Threading;

/// Knows which thread is the main thread of the running flow: the one whose engine claimed it.
/// Scene objects and the Lua state may only be touched there. The claim belongs to the flow of
/// work that made it (what it starts, threads and tasks, carries it), so several engines in one
/// process, each on a thread of its own, each have their own main thread.
public static class MainThread
{
    private static readonly AsyncLocal<MainThreadClaim?> FlowClaim = new();

    // The claims not yet released, in the whole process: with none, no flow has a main thread; the
    // flows that carry no claim of their own are on the main thread only on one of their threads.
    private static readonly List<MainThreadClaim> Live = new();

    /// Makes the calling thread the main thread of this flow, with <paramref name="context"/> as
    /// its work queue, for <paramref name="owner"/> (the engine); the claim holds until it is released.
    public static MainThreadClaim Claim(SynchronizationContext context, object owner)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(owner);
        var claim = new MainThreadClaim(Environment.CurrentManagedThreadId, context, owner, ClaimInForce());
        lock (Live) Live.Add(claim);
        FlowClaim.Value = claim;
        return claim;
    }

    /// Lets go of a claim: the flow's main thread is again the one claimed before it, if any.
    public static void Release(MainThreadClaim claim)
    {
        if (ReferenceEquals(FlowClaim.Value, claim)) FlowClaim.Value = claim.Previous;
        if (!claim.Release()) return;
        lock (Live) Live.Remove(claim);
    }

    /// Whether the calling thread is the main thread of its flow: inside a frame of its engine it
    /// is, at once (<see cref="RunningFrame"/>). A flow whose claims have all been released keeps
    /// the thread of its last one, engine or none: work it left behind (an awaited load resuming
    /// on the thread pool once its engine has closed its queue) is off the main thread even while
    /// no engine runs, when the next one may be starting on the interpreter. With no claim in the
    /// whole process every other thread counts as the main thread. A flow that never carried a
    /// claim (work started before any engine claimed a thread, or without the flow) is on the main
    /// thread, while claims are held, only on the thread of one of them: a pool thread never is.
    public static bool IsCurrent
    {
        get
        {
            if (RunningFrame.OnThisThread is { OnMainThread: true, Claim.Released: false }) return true;
            var id = Environment.CurrentManagedThreadId;
            if (FlowClaim.Value is { } last) return (ClaimInForce() ?? last).ThreadId == id;
            lock (Live)
            {
                if (Live.Count == 0) return true;
                foreach (var c in Live)
                    if (c.ThreadId == id) return true;
                return false;
            }
        }
    }

    /// The main thread's work queue, on the main thread; null elsewhere or without a claim.
    public static SynchronizationContext? Context =>
        ClaimInForce() is { } claim && claim.ThreadId == Environment.CurrentManagedThreadId ? claim.Context : null;

    /// Fails when called off the main thread.
    public static void Check(string what)
    {
        if (!IsCurrent)
            throw new InvalidOperationException($"{what} may only be used on the main thread");
    }

    /// The claim of this flow, if any. A flow keeps the claims it inherited: one released since
    /// (its engine ended) gives way to the one it had replaced.
    internal static MainThreadClaim? ClaimInForce()
    {
        var claim = FlowClaim.Value;
        while (claim is { Released: true }) claim = claim.Previous;
        return claim;
    }
}
