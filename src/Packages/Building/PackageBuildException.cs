namespace GameHost.Packages.Building;

/// Content or options the package builder refuses, with what and where.
public sealed class PackageBuildException(string message) : Exception(message);
