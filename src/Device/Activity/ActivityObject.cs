namespace GameHost.Device.Activity;

/// The handle of the current activity, handed to static platform methods that take it.
public sealed class ActivityObject
{
    internal ActivityObject()
    {
    }

    public override string ToString() => "activity";
}
