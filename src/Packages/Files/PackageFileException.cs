namespace GameHost.Packages.Files;

/// A package file that failed a check: a refused name, a bad signature, a wrong size or hash.
public sealed class PackageFileException(string message) : Exception(message);
