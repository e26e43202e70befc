namespace GameHost.Packages.Building;

/// What to build: the content folder, where the CDN layout goes (OUT/P/...), the version text,
/// the signing key file, and optionally a folder for the built-in copy (BUILTIN/P/...).
public sealed class PackageBuildOptions
{
    public required string ContentDirectory { get; init; }
    public required string OutputDirectory { get; init; }
    public required string Version { get; init; }
    public required string KeyFile { get; init; }
    public string? BuiltinDirectory { get; init; }
}
