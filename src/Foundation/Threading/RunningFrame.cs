namespace GameHost.Foundation.Threading;

/// What runs on one thread now: the frame of an engine, on that engine's main thread, with the
/// state the engine carries for it. The checks and look-ups a frame makes many times (is this
/// the main thread, which engine's state) answer from here with one read of the thread's slot.
public sealed class RunningFrame
{
    [ThreadStatic]
    private static RunningFrame? t_frame;

    private readonly int _threadId = Environment.CurrentManagedThreadId;

    private RunningFrame()
    {
    }

    /// This thread's, if it ever ran a frame.
    public static RunningFrame? OnThisThread => t_frame;

    /// This thread's, made on first use.
    public static RunningFrame ForThisThread => t_frame ??= new RunningFrame();

    /// The claim whose frame runs here now, if any.
    public MainThreadClaim? Claim { get; private set; }

    /// What the frame carries for the claim's owner (the engine's state).
    public object? State { get; private set; }

    /// The frame of <paramref name="claim"/>'s engine, carrying <paramref name="state"/>, runs
    /// here until <see cref="Leave"/> is given the answer. Off the claim's own thread nothing
    /// runs here as far as the checks know: they ask the flow, as they do outside frames.
    public (MainThreadClaim? Claim, object? State) Enter(MainThreadClaim claim, object state)
    {
        var outer = (Claim, State);
        (Claim, State) = claim.ThreadId == _threadId ? (claim, state) : (null, null);
        return outer;
    }

    public void Leave((MainThreadClaim? Claim, object? State) outer) => (Claim, State) = outer;
}
