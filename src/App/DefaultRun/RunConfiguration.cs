using System.Net.Sockets;
using GameHost.Packages.Building;
using GameHost.Packages.Files;

namespace GameHost.App.DefaultRun;

/// Settles what the host runs against before the boot scene is built: with a manifest file,
/// whatever servers it names; without one, the default run's local services and packages.
public static class RunConfiguration
{
    public static string CacheRoot(string dataDir) => Path.Combine(dataDir, "PackageCache");

    /// Begins settling it: the default run's packages and services start on pool threads at once.
    /// The private folder beside the data folder must be ready (the packages' key lives there).
    public static RunStart Begin(CommandLineOptions options, string dataDir) => new(options, dataDir);

    /// Configures the manifest and the package manager; answers the local services when it
    /// started them. A content folder, package build or service that fails is a
    /// <see cref="RunConfigurationException"/> with a one-line message.
    public static DefaultRunServices? Apply(CommandLineOptions options, string dataDir)
    {
        using var start = Begin(options, dataDir);
        return start.Complete();
    }

    /// Runs one step of the configuration, its failures as <see cref="RunConfigurationException"/>.
    internal static T Guard<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is DirectoryNotFoundException or PackageBuildException or PackageFileException
                                      or IOException or UnauthorizedAccessException or InvalidDataException or SocketException)
        {
            throw new RunConfigurationException(e.Message, e);
        }
    }
}
