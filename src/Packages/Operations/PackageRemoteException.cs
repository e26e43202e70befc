namespace GameHost.Packages.Operations;

/// A request to the CDN that failed: status, time-out, size or content; the text names the file
/// but never the address it was fetched from.
public sealed class PackageRemoteException(string message) : Exception(message);
