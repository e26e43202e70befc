using GameHost.Packages.Files;

namespace GameHost.Packages.Operations;

/// The short text an exception gives as an operation's error.
internal static class ErrorText
{
    public static string Of(Exception e) => e switch
    {
        PackageFileException or PackageRemoteException => e.Message,
        OperationCanceledException => "timed out",
        AggregateException { InnerException: { } inner } => Of(inner),
        _ => e.GetType().Name + ": " + e.Message,
    };
}
