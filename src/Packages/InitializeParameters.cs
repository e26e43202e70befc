using GameHost.Packages.Remote;

namespace GameHost.Packages;

/// What a package is initialised with; one class per play mode.
public abstract class InitializeParameters
{
    public abstract PackagePlayMode PlayMode { get; }
}

/// Development: read the content folder at <see cref="PackageRootDirectory"/> (the one
/// <see cref="PackageManager.SimulateBuild"/> reports).
public sealed class EditorSimulateModeParameters : InitializeParameters
{
    public override PackagePlayMode PlayMode => PackagePlayMode.EditorSimulateMode;
    public required string PackageRootDirectory { get; init; }
}

/// Built-in files only, from <see cref="BuiltinRootDirectory"/> (default: the manager's).
public sealed class OfflinePlayModeParameters : InitializeParameters
{
    public override PackagePlayMode PlayMode => PackagePlayMode.OfflinePlayMode;
    public string? BuiltinRootDirectory { get; init; }
}

/// The local cache and the CDN that <see cref="RemoteServices"/> addresses; the built-in files
/// too unless <see cref="UseBuiltinFiles"/> is false (the host's "BlankBuildin" option).
public sealed class HostPlayModeParameters : InitializeParameters
{
    public override PackagePlayMode PlayMode => PackagePlayMode.HostPlayMode;
    public required IRemoteServices RemoteServices { get; init; }
    public bool UseBuiltinFiles { get; init; } = true;
    public string? CacheRootDirectory { get; init; }
    public string? BuiltinRootDirectory { get; init; }
}
