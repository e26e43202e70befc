namespace GameHost.Engine.Routines;

/// Waits until the condition holds; asked once per frame.
public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => !condition();
}
