/*
 * Checks where secrets live relative to the data folder: in a sibling folder whose name ends in
 * ".private". PrivateFolder.For computes that path, and PrivateFolder.Prepare moves an older
 * "protected" folder out of the data folder, then tightens file modes. Each test works under its
 * own temporary root, with Application.PersistentDataPath pointed at the data folder inside it,
 * because ProtectedStorage.ForCurrentUser finds its folder from that shared setting. Dispose
 * restores the setting before deleting the root.
 */
using GameHost.Device.Storage;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;

namespace GameHost.Device.Tests.ProtectedStorage;

public sealed class PrivateFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("private-tests-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the path as it was
    /// before the test overwrites it.
    /// </summary>
    private readonly string _savedData = Application.PersistentDataPath;

    public PrivateFolderTests()
    {
        Preferences.Open(null);
        Application.PersistentDataPath = Data;
        Directory.CreateDirectory(Data);
    }

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        Application.PersistentDataPath = _savedData;
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The path is normalised before the suffix is added: a trailing slash is dropped, and
    /// /tmp/a/../b becomes /tmp/b, then /tmp/b.private. Without that, the slash would put
    /// ".private" inside the data folder.
    /// </summary>
    [UnixTheory]
    [InlineData("/home/u/GameHost", "/home/u/GameHost.private")]
    [InlineData("/home/u/GameHost/", "/home/u/GameHost.private")]
    [InlineData("/tmp/a/../b", "/tmp/b.private")]
    public void The_private_folder_is_the_data_folders_sibling(string data, string expected)
    {
        Assert.Equal(expected, PrivateFolder.For(data));
    }

    [Fact]
    public void A_key_kept_in_the_data_folder_moves_out_and_still_opens()
    {
        // The type is written with its full name because this namespace also ends in
        // ProtectedStorage, and the short name would bind to the namespace.
        new GameHost.Device.Storage.ProtectedStorage(Path.Combine(Data, "protected")).Set("QCloudCdnSecretKey", "kept-key");

        var folder = PrivateFolder.Prepare(Data);

        Assert.Equal(Data + ".private", folder);
        Assert.False(Directory.Exists(Path.Combine(Data, "protected")));
        // Reading the value back shows that the secret file moved together with the entry, since
        // the entry cannot be opened without it.
        Assert.Equal("kept-key", GameHost.Device.Storage.ProtectedStorage.ForCurrentUser().Get("QCloudCdnSecretKey"));
        Assert.StartsWith(folder + Path.DirectorySeparatorChar, GameHost.Device.Storage.ProtectedStorage.ForCurrentUser().Folder);
    }

    [Fact]
    public void An_old_copy_beside_a_private_one_is_kept_aside_in_the_private_folder()
    {
        // Both places hold a "protected" folder here, so a plain move would collide. Neither copy
        // may be lost: the private one stays current and the old one is set aside.
        Directory.CreateDirectory(Path.Combine(Data + ".private", "protected"));
        File.WriteAllText(Path.Combine(Data + ".private", "protected", "new.sealed"), "n");
        Directory.CreateDirectory(Path.Combine(Data, "protected"));
        File.WriteAllText(Path.Combine(Data, "protected", "old.sealed"), "o");

        PrivateFolder.Prepare(Data);

        Assert.False(Directory.Exists(Path.Combine(Data, "protected")));
        Assert.True(File.Exists(Path.Combine(Data + ".private", "protected", "new.sealed")));
        // The end of the name is not fixed, hence the wildcard. Single also proves that just one
        // copy was put aside.
        var aside = Assert.Single(Directory.EnumerateDirectories(Data + ".private", "protected.old-*"));
        Assert.Equal("o", File.ReadAllText(Path.Combine(aside, "old.sealed")));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Modes_open_to_others_are_mended_and_owner_only_ones_left_alone()
    {
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode folder = file | UnixFileMode.UserExecute;
        var storage = Path.Combine(Data + ".private", "protected");
        Directory.CreateDirectory(storage);
        File.WriteAllBytes(Path.Combine(storage, "storage.secret"), new byte[32]);
        File.WriteAllText(Path.Combine(storage, "a.sealed"), "x");
        // The starting modes in octal are 755 for the private folder, 705 for the storage folder,
        // 644 for the secret and 400 for the entry. The first three must come out as 700, 700 and
        // 600.
        File.SetUnixFileMode(Data + ".private", folder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(storage, folder | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(storage, "storage.secret"), file | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(Path.Combine(storage, "a.sealed"), UnixFileMode.UserRead);

        PrivateFolder.Prepare(Data);

        Assert.Equal(folder, File.GetUnixFileMode(Data + ".private"));
        Assert.Equal(folder, File.GetUnixFileMode(storage));
        Assert.Equal(file, File.GetUnixFileMode(Path.Combine(storage, "storage.secret")));
        // Mode 400 is already closed to others, so it must stay 400. Setting everything to 600
        // would wrongly add the write bit.
        Assert.Equal(UnixFileMode.UserRead, File.GetUnixFileMode(Path.Combine(storage, "a.sealed")));
    }
}
