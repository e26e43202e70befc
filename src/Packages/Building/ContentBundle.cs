namespace GameHost.Packages.Building;

/// The assets of one top-level folder below "assets/", which go into one bundle.
public sealed record ContentBundle(string Group, IReadOnlyList<ContentAsset> Assets);
