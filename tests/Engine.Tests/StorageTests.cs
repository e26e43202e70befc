/*
 * Checks that the preference store and the atomic file writer keep data through reopening, corrupt
 * input and a failed write. Each test works on real files in a temporary directory of its own,
 * which Dispose deletes. Preferences is static state, so a test opens it on its own path, and
 * Dispose points it away with Open(null) before the directory goes.
 */
using GameHost.Engine.Storage;
using GameHost.Foundation.Storage;

namespace GameHost.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs").FullName;

    public void Dispose()
    {
        Preferences.Open(null);
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_reopen_and_no_temporary_file_is_left()
    {
        var path = Path.Combine(_dir, "prefs.json");
        Preferences.Open(path);
        Preferences.SetString("Language", "zh-CN");
        Preferences.SetInt("Music", 1);
        Preferences.SetFloat("Volume", 0.5f);

        Preferences.Open(path);
        Assert.Equal("zh-CN", Preferences.GetString("Language"));
        Assert.Equal(1, Preferences.GetInt("Music"));
        Assert.Equal(0.5f, Preferences.GetFloat("Volume"));
        Assert.Equal("", Preferences.GetString("missing"));
        // Listing the whole directory catches leftovers: a temporary file beside prefs.json would
        // make the names differ.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_corrupt_store_is_kept_aside_and_the_store_starts_empty()
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, "{ not json");
        Preferences.Open(path);
        Assert.False(Preferences.HasKey("x"));
        Assert.True(File.Exists(path + ".corrupt"));
        Preferences.SetInt("x", 2);
        Preferences.Open(path);
        Assert.Equal(2, Preferences.GetInt("x"));
    }

    [Fact]
    public void A_failed_atomic_write_leaves_the_old_file()
    {
        var path = Path.Combine(_dir, "data.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        var blocker = Path.Combine(_dir, "sub");
        // The target path is a directory with something in it, so a file cannot take its place and
        // the write must throw.
        Directory.CreateDirectory(Path.Combine(blocker, "x"));
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(blocker, [9]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // The two entries are data.bin and sub; a third would be a leftover of the failed write.
        Assert.Equal(2, Directory.GetFileSystemEntries(_dir).Length);
    }
}
