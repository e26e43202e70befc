/*
 * Checks the store that keeps named secrets as sealed files, one "name.sealed" per entry beside a
 * shared "storage.secret". Set seals and writes a value, TryGet and Get open it, and Delete
 * removes it. Get also falls back to a plain value left in Preferences, which Set clears once the
 * sealed copy exists. Preferences is process-wide, so the constructor opens it on a file under the
 * test's own root and Dispose closes that file before the root is deleted.
 */
using System.Text;
using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;

namespace GameHost.Device.Tests.ProtectedStorage;

public sealed class ProtectedStorageTests : IDisposable
{
    private const string Name = "QCloudCdnSecretKey";
    /// <summary>
    /// The Chinese characters check that text outside ASCII survives the round trip, while the
    /// ASCII start is what the tests search files and logs for.
    /// </summary>
    private const string Secret = "s3cr3t-signing-key-汉字";
    private readonly string _root = Directory.CreateTempSubdirectory("protected-tests-").FullName;
    private readonly GameHost.Device.Storage.ProtectedStorage _storage;

    public ProtectedStorageTests()
    {
        Preferences.Open(Path.Combine(_root, "prefs.json"));
        _storage = new GameHost.Device.Storage.ProtectedStorage(Path.Combine(_root, "protected"));
    }

    public void Dispose()
    {
        Preferences.Open(null);
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_kept_value_reads_back_and_is_not_in_clear_in_any_file()
    {
        _storage.Set(Name, Secret);
        // The second write replaces an existing entry, so the checks below also cover overwriting.
        _storage.Set(Name, Secret + "2");

        Assert.True(_storage.TryGet(Name, out var value));
        Assert.Equal(Secret + "2", value);
        // A new instance on the same folder must open the entry, which shows that everything
        // needed is on disk and not only in memory.
        Assert.Equal(Secret + "2", new GameHost.Device.Storage.ProtectedStorage(_storage.Folder).Get(Name));
        foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain("s3cr3t", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
            // Latin-1 maps every byte to one character, so a match cannot be hidden by bytes that
            // are invalid as UTF-8.
            Assert.DoesNotContain("s3cr3t", Encoding.Latin1.GetString(bytes), StringComparison.Ordinal);
        }
        // The exact list shows that two writes leave no temporary file behind. Ordinal order puts
        // the capital Q before the small s.
        Assert.Equal([Name + ".sealed", "storage.secret"], Directory.EnumerateFiles(_storage.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Only_the_owner_can_read_the_files_and_the_folder()
    {
        _storage.Set(Name, Secret);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_storage.Folder));
        foreach (var file in Directory.EnumerateFiles(_storage.Folder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_plain_value_left_in_the_preferences_is_read_and_removed_once_kept()
    {
        Preferences.SetString(Name, Secret);

        // TryGet looks at sealed entries alone, so it fails here, while Get goes on to the
        // preferences and finds the plain value.
        Assert.False(_storage.TryGet(Name, out _));
        Assert.Equal(Secret, _storage.Get(Name));

        _storage.Set(Name, Secret);

        Assert.False(Preferences.HasKey(Name));
        Assert.DoesNotContain("s3cr3t", File.ReadAllText(Preferences.FilePath!), StringComparison.Ordinal);
        Assert.Equal(Secret, _storage.Get(Name));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("rename")]
    [InlineData("secret")]
    public void A_damaged_or_moved_entry_does_not_open_and_says_so_without_the_value(string damage)
    {
        _storage.Set(Name, Secret);
        var path = _storage.EntryPath(Name);
        var name = Name;
        switch (damage)
        {
            case "flip":
                var bytes = File.ReadAllBytes(path);
                // Changing a single bit of the last byte must be enough to make the entry fail to
                // open.
                bytes[^1] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
            case "truncate":
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..10]);
                break;
            case "rename":
                // The bytes are intact and only the name differs, so this passes only if the
                // sealing is tied to the entry's name. Otherwise one secret could be passed off as
                // another.
                name = "Other";
                File.Copy(path, _storage.EntryPath(name));
                break;
            case "secret":
                // The secret is swapped after the entry was sealed. The same _storage must then
                // fail to open it, so the secret has to be read from the file again and not
                // remembered from Set.
                File.WriteAllBytes(Path.Combine(_storage.Folder, "storage.secret"), new byte[32]);
                break;
        }
        using var log = new LogCapture();

        Assert.False(_storage.TryGet(name, out var value));
        // The two readers report failure differently: TryGet hands out an empty string and Get
        // returns null.
        Assert.Equal("", value);
        Assert.Null(_storage.Get(name));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("protected storage", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, t => t.Contains("s3cr3t", StringComparison.Ordinal));

        // Damage is not permanent: a new Set on the same name has to work even when the old entry
        // or the secret was spoilt.
        _storage.Set(name, "fresh");
        Assert.Equal("fresh", _storage.Get(name));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData(".hidden")]
    [InlineData("a/b")]
    public void Names_that_are_not_plain_file_names_are_refused(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => _storage.Set(name, "x"));
        // The constructor does not create the folder, and the name is checked before Set does, so
        // a refused name leaves nothing on disk.
        Assert.False(Directory.Exists(_storage.Folder));
    }

    [Fact]
    public void Delete_removes_an_entry()
    {
        _storage.Set(Name, Secret);

        Assert.True(_storage.Delete(Name));
        Assert.False(_storage.Delete(Name));
        Assert.Null(_storage.Get(Name));
    }
}
