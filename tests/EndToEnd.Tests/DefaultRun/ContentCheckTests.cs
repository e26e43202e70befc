using GameHost.App.DefaultRun;

namespace GameHost.EndToEnd.Tests.DefaultRun;

/// A start finds the demo packages current from the content's sizes and times, without reading
/// the content, and builds them again when a file changed, came, went or was renamed.
public sealed class ContentCheckTests : IDisposable
{
    private static readonly DateTime LongAgo = DateTime.UtcNow.AddHours(-1);

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("gamehost-content-check");
    private string Content => Path.Combine(_root.FullName, "content");
    private string Data => Path.Combine(_root.FullName, "data");

    public ContentCheckTests()
    {
        Write("scripts/core/main.lua", "Main = {}\n");
        Write("data/items.dat", "items");
        Write("assets/ui/title.txt", "title");
        Write("assets/ui/hint.txt", "hint one");
        Directory.CreateDirectory(Data);
    }

    private DemoPackages Prepare() =>
        DemoPackages.Prepare(Content, Data, Path.Combine(Data, "cdn"), Path.Combine(Data, "builtin"));

    // A file as if written an hour ago (so its time is settled), or at the given time.
    private void Write(string relative, string text, DateTime? written = null)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, written ?? LongAgo);
    }

    private string PathOf(string relative) => Path.Combine(Content, relative);

    /// Runs <paramref name="action"/> while no one else can open <paramref name="relative"/>:
    /// a start that reads the content fails.
    private T WhileLocked<T>(string relative, Func<T> action) => WhileLockedFile(PathOf(relative), action);

    private static T WhileLockedFile<T>(string path, Func<T> action)
    {
        using var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.ThrowsAny<IOException>(() => File.ReadAllBytes(path));
        return action();
    }

    [Fact]
    public void An_unchanged_folder_is_neither_built_nor_read_and_a_touched_one_is_read_once_but_not_built()
    {
        var first = Prepare();
        var unchanged = WhileLocked("assets/ui/title.txt", Prepare);
        File.SetLastWriteTimeUtc(PathOf("assets/ui/title.txt"), LongAgo.AddMinutes(1));
        var touched = Prepare();
        var settled = WhileLocked("assets/ui/title.txt", Prepare);

        Assert.True(first.Built);
        Assert.All([unchanged, touched, settled], p => Assert.False(p.Built));
        Assert.All([unchanged, touched, settled], p => Assert.Equal(first.Version, p.Version));
    }

    public static TheoryData<string> Changes => ["changed", "added", "removed", "renamed"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_file_changed_added_removed_or_renamed_builds_a_new_version(string change)
    {
        var before = Prepare();
        switch (change)
        {
            case "changed": Write("assets/ui/hint.txt", "hint two", LongAgo.AddMinutes(1)); break;
            case "added": Write("assets/ui/extra.txt", "extra"); break;
            case "removed": File.Delete(PathOf("assets/ui/hint.txt")); break;
            case "renamed": File.Move(PathOf("assets/ui/hint.txt"), PathOf("assets/ui/help.txt")); break;
        }

        var after = Prepare();

        Assert.True(after.Built, change);
        Assert.NotEqual(before.Version, after.Version);
        Assert.False(Prepare().Built);
    }

    [Fact]
    public void A_folder_written_moments_ago_is_read_again_at_the_next_start()
    {
        Write("assets/ui/hint.txt", "hint one", DateTime.UtcNow);
        var first = Prepare();

        // Within the file system's clock tick the file could still change unseen: not trusted.
        Assert.ThrowsAny<IOException>(() => WhileLocked("assets/ui/hint.txt", Prepare));
        Assert.Equal(first.Version, Prepare().Version);
    }

    [ChangeTimeFact]
    public void A_file_rewritten_with_its_size_and_time_kept_is_seen_by_its_change_time()
    {
        var before = Prepare();
        Write("assets/ui/hint.txt", "hint two", LongAgo);

        var after = Prepare();

        Assert.True(after.Built);
        Assert.NotEqual(before.Version, after.Version);
    }

    [Fact]
    public void An_unchanged_signing_key_is_not_read_again_and_a_replaced_one_or_a_changed_public_key_file_is()
    {
        var first = Prepare();
        var keyFile = DemoPackages.KeyFile(Data);
        // as if made long ago, so that its state can be trusted; the next start loads it once more
        File.SetLastWriteTimeUtc(keyFile, LongAgo);
        var learned = Prepare();
        var unread = WhileLockedFile(keyFile, Prepare);
        File.WriteAllText(keyFile + ".pub", "not the key\n");
        var mended = Prepare();
        var publicText = File.ReadAllText(keyFile + ".pub").Trim();
        File.Delete(keyFile);
        var rekeyed = Prepare();

        Assert.True(first.Built);
        Assert.All([learned, unread, mended], p => Assert.False(p.Built));
        Assert.All([learned, unread, mended], p => Assert.Equal(first.PublicKey, p.PublicKey));
        Assert.Equal(first.PublicKey, publicText);
        Assert.True(rekeyed.Built);
        Assert.NotEqual(first.PublicKey, rekeyed.PublicKey);
    }

    // The signing key's private folder sits beside the data folder, inside the root.
    public void Dispose() => _root.Delete(recursive: true);
}
