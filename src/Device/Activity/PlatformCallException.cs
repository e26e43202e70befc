namespace GameHost.Device.Activity;

/// A call into the platform that failed: no such class, no method of that name and signature,
/// or an argument the platform cannot take.
public sealed class PlatformCallException(string message) : Exception(message);
