namespace GameHost.Host;

/// The steps of a package update, in chain order.
[ScriptBound]
public enum EUpdateNodes
{
    None = 0,
    InitPackage = 1,
    GetRemoteVersion = 2,
    UpdateManifest = 3,
    DownloadFiles = 4,
    ClearCache = 5,
    Done = 6,
}
