namespace GameHost.Engine.Routines;

/// Waits while the condition holds; asked once per frame.
public sealed class WaitWhile(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => condition();
}
