using System.IO.Compression;
using GameHost.Packages.Building;
using GameHost.Packages.Files;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Tests;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Build_writes_each_package_as_version_file_signed_manifest_and_content_addressed_files()
    {
        var result = _world.Build("1.0.0", builtin: true);

        foreach (var package in result.Packages)
        {
            var dir = Path.Combine(_world.CdnRoot, package.PackageName);
            Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(dir, package.PackageName + ".version")).Trim());
            var json = File.ReadAllBytes(Path.Combine(dir, $"{package.PackageName}_1.0.0.json"));
            Assert.Equal(FileHash.Of(json), File.ReadAllText(Path.Combine(dir, $"{package.PackageName}_1.0.0.hash")).Trim());
            var signature = File.ReadAllText(Path.Combine(dir, $"{package.PackageName}_1.0.0.sig"));
            ManifestSignature.Verify(File.ReadAllText(_world.KeyFile + ".pub"), json, signature, "test");

            var manifest = PackageManifest.Parse(json);
            foreach (var file in manifest.Files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, file.Name));
                Assert.Equal(FileHash.Of(bytes) + (file.Kind == PackageFileKind.Bundle ? ".bundle" : ".raw"), file.Name);
                Assert.Equal(file.Size, bytes.LongLength);
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_world.BuiltinRoot, package.PackageName, file.Name)));
            }
        }

        var defaults = result.Packages.Single(p => p.PackageName == "DefaultPackage").Manifest;
        Assert.Equal(["LoginPanel", "bgm", "click", "hero", "readme"], defaults.AssetAddresses.Order(StringComparer.Ordinal));
        Assert.Equal(["root", "sound", "ui"], defaults.Files.Select(f => f.Address).Order(StringComparer.Ordinal));
        Assert.True(defaults.TryFindAsset("hero", out _, out var hero));
        Assert.Equal((AssetKind.Image, "ui/hero.png", "ui/hero.sprite"), (hero.Kind, hero.Entry, hero.SpriteEntry));
    }

    [Fact]
    public void Every_publication_signs_a_release_record_with_a_higher_sequence_and_a_rollback_names_the_old_version()
    {
        var publicKey = _world.Build("1").PublicKey;
        ReleaseRecord Record(string root = "") => ReleaseRecord.Parse(
            File.ReadAllBytes(Path.Combine(root.Length > 0 ? root : _world.CdnRoot, "DataPackage", "DataPackage.release")), "DataPackage", publicKey, "test");
        var first = Record();
        _world.Build("2", builtin: true);
        var second = Record();
        Assert.Equal(second.Version, Record(_world.BuiltinRoot).Version);
        PackageBuilder.Rollback(_world.CdnRoot, "1", _world.KeyFile);
        var rollback = Record();

        Assert.Equal(("1", "2", "1"), (first.Version, second.Version, rollback.Version));
        Assert.True(first.Sequence < second.Sequence && second.Sequence < rollback.Sequence);
        Assert.Equal("1", File.ReadAllText(Path.Combine(_world.CdnRoot, "DataPackage", "DataPackage.version")).Trim());

        var refused = Assert.Throws<PackageBuildException>(() => PackageBuilder.Rollback(_world.CdnRoot, "0.9", _world.KeyFile));
        Assert.Contains("0.9 is not built", refused.Message);
        Assert.Equal(rollback, Record());
    }

    [Fact]
    public void Raw_files_are_zips_of_the_scripts_and_the_data_tables()
    {
        var result = _world.Build("1");

        Assert.Equal(["core/Main.lua", "game/Util.lua"], RawEntries(result, "ScriptPackage", "scripts"));
        Assert.Equal(["item.dat", "skill.dat"], RawEntries(result, "DataPackage", "basedata"));
    }

    [Fact]
    public void Same_content_gives_the_same_files_and_a_change_rewrites_only_its_bundle()
    {
        var first = _world.Build("1");
        var second = _world.Build("2");
        Assert.All(second.Packages, p => Assert.Empty(p.WrittenFiles));
        Assert.Equal(Names(first, "DefaultPackage"), Names(second, "DefaultPackage"));

        DemoContent.Put(_world.Content, "assets/sound/click.wav", "RIFF-another-wave");
        var third = _world.Build("3");

        var written = Assert.Single(third.Packages.Single(p => p.PackageName == "DefaultPackage").WrittenFiles);
        var changed = Names(third, "DefaultPackage").Except(Names(second, "DefaultPackage"));
        Assert.Equal(written, Assert.Single(changed));
        Assert.Equal("3", File.ReadAllText(Path.Combine(_world.CdnRoot, "DefaultPackage", "DefaultPackage.version")).Trim());
        Assert.True(File.Exists(Path.Combine(_world.CdnRoot, "DefaultPackage", "DefaultPackage_1.json")));
    }

    [Fact]
    public void A_missing_key_is_created_owner_only_and_reused_by_later_builds()
    {
        var first = _world.Build("1");
        var second = _world.Build("2");

        Assert.Equal(first.PublicKey, second.PublicKey);
        Assert.Equal(first.PublicKey, File.ReadAllText(_world.KeyFile + ".pub").Trim());
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(_world.KeyFile));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_world.KeyFile));
    }

    [Theory]
    [InlineData("../up", null, "version text refused")]
    [InlineData("1 0", null, "version text refused")]
    [InlineData("", null, "version text refused")]
    [InlineData("1", "assets/other/hero.json", "asset address \"hero\" is used by both")]
    [InlineData("1", "assets/ui/lonely.sprite", "sprite data without an image")]
    public void Build_refuses_bad_versions_and_ambiguous_content(string version, string? extraFile, string message)
    {
        if (extraFile is not null) DemoContent.Put(_world.Content, extraFile, "{}");

        var e = Assert.Throws<PackageBuildException>(() => _world.Build(version));

        Assert.Contains(message, e.Message);
        Assert.False(Directory.Exists(Path.Combine(_world.CdnRoot, "DefaultPackage")));
    }

    private static IEnumerable<string> Names(PackageBuildResult result, string package) =>
        result.Packages.Single(p => p.PackageName == package).Manifest.Files.Select(f => f.Name);

    private string[] RawEntries(PackageBuildResult result, string package, string address)
    {
        Assert.True(result.Packages.Single(p => p.PackageName == package).Manifest.TryFindRawFile(address, out var file));
        using var zip = ZipFile.OpenRead(Path.Combine(_world.CdnRoot, package, file.Name));
        return zip.Entries.Select(e => e.FullName).ToArray();
    }
}
