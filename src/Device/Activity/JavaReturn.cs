namespace GameHost.Device.Activity;

/// The answer a call into the platform expects, part of the method's signature.
public enum JavaReturn
{
    Void,
    Int,
    Float,
    String,
}
