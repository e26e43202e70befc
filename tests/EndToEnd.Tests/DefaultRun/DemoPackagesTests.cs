using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.DefaultRun;

/// Building the demo packages is part of running the program: nothing is built by hand, the key
/// is made on the machine and stays in the data folder, and a build happens only when needed.
public sealed class DemoPackagesTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-packages");

    private string KeyFile => Path.Combine(_data.FullName, "demo-key", "package-signing.pem");

    [Fact]
    public void The_first_run_makes_an_owner_only_signing_key_and_builds_the_cdn_and_built_in_copies()
    {
        var run = GameHostProcess.Headless(_data.FullName, 2);

        run.AssertSucceeded();
        Assert.True(File.Exists(KeyFile));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(KeyFile)!));
        }
        foreach (var root in new[] { Path.Combine("demo-services", "cdn"), "demo-builtin" })
            foreach (var package in new[] { "DefaultPackage", "DataPackage", "ScriptPackage" })
                Assert.True(File.Exists(Path.Combine(_data.FullName, root, package, package + ".version")), $"{root}/{package}");
        Assert.DoesNotContain(Directory.EnumerateFiles(Folders.DemoContent, "*", SearchOption.AllDirectories),
            f => f.EndsWith(".pem", StringComparison.Ordinal) || f.EndsWith(".pub", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_signing_key_rebuilds_the_packages_as_a_new_version_and_an_unchanged_one_does_not()
    {
        GameHostProcess.Headless(_data.FullName, 2).AssertSucceeded();
        var unchanged = GameHostProcess.Headless(_data.FullName, 2);
        var oldKey = File.ReadAllText(KeyFile + ".pub");
        Directory.Delete(Path.GetDirectoryName(KeyFile)!, recursive: true);

        var rekeyed = GameHostProcess.Headless(_data.FullName, 2);

        Assert.Contains(unchanged.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal) && l.EndsWith(" current", StringComparison.Ordinal));
        rekeyed.AssertSucceeded();
        Assert.Contains(rekeyed.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal) && l.EndsWith(" built", StringComparison.Ordinal));
        Assert.NotEqual(oldKey, File.ReadAllText(KeyFile + ".pub"));
        Assert.NotEqual(Version(unchanged), Version(rekeyed));
    }

    private static string Version(RunResult run) =>
        run.Lines.Single(l => l.StartsWith("default run: content", StringComparison.Ordinal)).Split(' ')[^2];

    public void Dispose() => _data.Delete(recursive: true);
}
