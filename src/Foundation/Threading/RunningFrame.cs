namespace GameHost.Foundation.Threading;

/// What runs on one thread now: the frame of an engine, with the state the engine carries for it.
/// The checks and look-ups a frame makes many times (is this the main thread, which engine's
/// state) answer from here with one read of the thread's slot.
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

    /// The claim of the engine whose frame runs here now, if any.
    public MainThreadClaim? Claim { get; private set; }

    /// What the frame carries for the claim's owner (the engine's state).
    public object? State { get; private set; }

    /// Whether the frame runs on its claim's own thread: only then is this the main thread as far
    /// as the checks know (a frame stepped from elsewhere leaves them to ask the flow).
    public bool OnMainThread { get; private set; }

    /// The frame of <paramref name="claim"/>'s engine, carrying <paramref name="state"/>, runs
    /// here until <see cref="Leave"/> is given the answer.
    public (MainThreadClaim? Claim, object? State, bool OnMainThread) Enter(MainThreadClaim claim, object state)
    {
        ArgumentNullException.ThrowIfNull(claim);
        var outer = (Claim, State, OnMainThread);
        (Claim, State, OnMainThread) = (claim, state, claim.ThreadId == _threadId);
        return outer;
    }

    public void Leave((MainThreadClaim? Claim, object? State, bool OnMainThread) outer) => (Claim, State, OnMainThread) = outer;
}
