namespace GameHost.Packages.Handles;

/// What a load reads at its location: an asset (by its address) or a raw file, whole.
internal enum LoadKind
{
    Asset,
    RawFile,
}
