/*
 * Runs the built program headless for two frames over a temporary data folder, then checks the
 * files it left and the lines it logged. The folder starts empty, so the first run in a test makes
 * the key and the packages, and later runs in that test are judged against them. The log lines
 * that start with "default run:" tell the outcome by their last word, "built" or "current", and
 * Version takes the content version from one of them. xUnit creates a new instance per test, so
 * tests share no folder, and Dispose deletes the parent with everything in it.
 */
using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.DefaultRun;

/// Building the demo packages is part of running the program: nothing is built by hand, the key
/// is made on the machine and stays in the private folder beside the data folder, and a build
/// happens only when needed.
public sealed class DemoPackagesTests : IDisposable
{
    // The data folder sits in a folder of its own, so that its private sibling goes with it.
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-packages").CreateSubdirectory("data");

    /// <summary>
    /// The private folder is the data path with ".private" appended, so "x/data" gives
    /// "x/data.private", a sibling and not a subfolder. The public half of the key has the same
    /// path plus ".pub".
    /// </summary>
    private string KeyFile => Path.Combine(_data.FullName + ".private", "demo-key", "package-signing.pem");

    [Fact]
    public void The_first_run_makes_an_owner_only_signing_key_and_builds_the_cdn_and_built_in_copies()
    {
        var run = GameHostProcess.Headless(_data.FullName, 2);

        run.AssertSucceeded();
        Assert.True(File.Exists(KeyFile));
        // The recursive search covers the data folder only; the key in the sibling folder is
        // outside it, so a hit here means a key was written in the wrong place.
        Assert.Empty(Directory.EnumerateFiles(_data.FullName, "*.pem", SearchOption.AllDirectories));
        if (!OperatingSystem.IsWindows())
        {
            // Equality is exact, so a single group or other bit fails the test: files must be 0600
            // and folders 0700. File.GetUnixFileMode is not supported on Windows, hence the guard.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile + ".pub"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(KeyFile)!));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_data.FullName + ".private"));
        }
        Assert.DoesNotContain(run.Lines, l => l.Contains("made owner-only", StringComparison.Ordinal));
        // Two roots with three packages give six version files; the assertion's message names the
        // missing one.
        foreach (var root in new[] { Path.Combine("demo-services", "cdn"), "demo-builtin" })
            foreach (var package in new[] { "DefaultPackage", "DataPackage", "ScriptPackage" })
                Assert.True(File.Exists(Path.Combine(_data.FullName, root, package, package + ".version")), $"{root}/{package}");
        Assert.DoesNotContain(Directory.EnumerateFiles(Folders.DemoContent, "*", SearchOption.AllDirectories),
            f => f.EndsWith(".pem", StringComparison.Ordinal) || f.EndsWith(".pub", StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_an_earlier_version_kept_in_the_data_folder_move_out_of_it_with_their_modes_mended()
    {
        // This run supplies a real key and finished packages, so that the next one can be shown to
        // keep both.
        GameHostProcess.Headless(_data.FullName, 2).AssertSucceeded();
        var publicKey = File.ReadAllText(KeyFile + ".pub");
        // As an earlier version left them: inside the data folder, readable by everybody.
        var oldKeys = Path.Combine(_data.FullName, "demo-key");
        // Moving the folder takes both key halves along and leaves nothing at KeyFile. The next
        // run could then adopt the old key or make a new one, and the comparison of public keys
        // below tells these apart.
        Directory.Move(Path.GetDirectoryName(KeyFile)!, oldKeys);
        var secret = Path.Combine(_data.FullName, "protected", "storage.secret");
        Directory.CreateDirectory(Path.GetDirectoryName(secret)!);
        // Only the place and the mode of this file are checked afterwards, not its content.
        File.WriteAllBytes(secret, new byte[32]);
        if (!OperatingSystem.IsWindows())
        {
            // C# has no octal literals, so the modes are written in hex: 0x1ED is 111 101 101 in
            // bits, 0x1A4 is 110 100 100.
            File.SetUnixFileMode(oldKeys, (UnixFileMode)0x1ED);                      // 0755
            File.SetUnixFileMode(Path.Combine(oldKeys, "package-signing.pem"), (UnixFileMode)0x1A4); // 0644
            File.SetUnixFileMode(secret, (UnixFileMode)0x1A4);
        }

        var run = GameHostProcess.Headless(_data.FullName, 2);

        run.AssertSucceeded();
        Assert.False(Directory.Exists(oldKeys));
        Assert.False(Directory.Exists(Path.Combine(_data.FullName, "protected")));
        Assert.Equal(publicKey, File.ReadAllText(KeyFile + ".pub"));
        // Ending in "current" shows that moving the key did not count as a change of key and
        // caused no rebuild.
        Assert.Contains(run.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal) && l.EndsWith(" current", StringComparison.Ordinal));
        var movedSecret = Path.Combine(_data.FullName + ".private", "protected", "storage.secret");
        Assert.True(File.Exists(movedSecret));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(movedSecret));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_data.FullName + ".private"));
        }
    }

    [Fact]
    public void A_new_signing_key_rebuilds_the_packages_as_a_new_version_and_an_unchanged_one_does_not()
    {
        GameHostProcess.Headless(_data.FullName, 2).AssertSucceeded();
        var unchanged = GameHostProcess.Headless(_data.FullName, 2);
        var oldKey = File.ReadAllText(KeyFile + ".pub");
        // Only the key goes; the built packages stay in the data folder, so a rebuild in the next
        // run comes from the new key. The old public key has to be read before this.
        Directory.Delete(Path.GetDirectoryName(KeyFile)!, recursive: true);

        var rekeyed = GameHostProcess.Headless(_data.FullName, 2);

        Assert.Contains(unchanged.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal) && l.EndsWith(" current", StringComparison.Ordinal));
        rekeyed.AssertSucceeded();
        Assert.Contains(rekeyed.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal) && l.EndsWith(" built", StringComparison.Ordinal));
        Assert.NotEqual(oldKey, File.ReadAllText(KeyFile + ".pub"));
        Assert.NotEqual(Version(unchanged), Version(rekeyed));
    }

    /// <summary>
    /// Takes the second word from the end, so a line ending in "abc built" gives "abc". Single
    /// throws unless the log has exactly one such line.
    /// </summary>
    private static string Version(RunResult run) =>
        run.Lines.Single(l => l.StartsWith("default run: content", StringComparison.Ordinal)).Split(' ')[^2];

    public void Dispose() => _data.Parent!.Delete(recursive: true);
}
