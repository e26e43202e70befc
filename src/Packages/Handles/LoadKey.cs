namespace GameHost.Packages.Handles;

/// Names one load of a package: an asset and a raw file at the same location are two loads.
internal readonly record struct LoadKey(LoadKind Kind, string Location);
