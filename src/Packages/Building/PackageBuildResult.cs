namespace GameHost.Packages.Building;

/// What a build produced: the version, the public key (Base64) and the three packages.
public sealed record PackageBuildResult(string Version, string PublicKey, IReadOnlyList<BuiltPackage> Packages);
