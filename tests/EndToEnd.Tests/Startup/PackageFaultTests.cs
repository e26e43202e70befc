/*
 * Damages one file on the local CDN, runs the start-up and checks that it stops at that package
 * and leaves no copy in the cache. Each data row gets its own stack, since xUnit makes an instance
 * per case, so the damage does not carry over.
 */
using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.Startup;

/// The whole start-up against a CDN serving a damaged file: the package update stops there.
public sealed class PackageFaultTests : IDisposable
{
    private const int Frames = 150;
    private readonly LocalStack _stack = new();

    [Theory]
    [InlineData("DefaultPackage", ".bundle")]
    [InlineData("ScriptPackage", ".raw")]
    public void A_corrupted_package_file_stops_the_start_up_and_is_never_cached(string package, string extension)
    {
        var file = Directory.EnumerateFiles(Path.Combine(_stack.CdnRoot, package), "*" + extension).First();
        var bytes = File.ReadAllBytes(file);
        // The XOR always changes the byte and keeps the file's length, so a size check alone would
        // not notice the damage.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(file, bytes);

        var run = _stack.Run(Frames);

        run.AssertStartupFailed();
        Assert.StartsWith("Update resources......" + package + " Fail,", LoadingScreen.LastText(run));
        Assert.Empty(run.DemoLines);
        // Listing a missing folder would throw, and no folder also means that nothing was cached.
        var cached = Directory.Exists(Path.Combine(_stack.DataDir, "PackageCache"))
            ? Directory.EnumerateFiles(Path.Combine(_stack.DataDir, "PackageCache"), Path.GetFileName(file), SearchOption.AllDirectories)
            : [];
        Assert.Empty(cached);
    }

    public void Dispose() => _stack.Dispose();
}
