using GameHost.Packages.Files;

namespace GameHost.Packages.Building;

/// One package the builder wrote: its manifest and the names of the content files it wrote anew
/// (files already present with the same content are left as they are).
public sealed record BuiltPackage(string PackageName, PackageManifest Manifest, IReadOnlyList<string> WrittenFiles);
