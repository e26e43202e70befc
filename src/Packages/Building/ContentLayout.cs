using System.IO.Compression;
using GameHost.Packages.Files;

namespace GameHost.Packages.Building;

/// How a content folder maps onto the three packages:
/// - scripts/**.lua → the raw file "scripts" of ScriptPackage, a zip whose entry names are the
///   paths below scripts/ with "/";
/// - data/*.dat → the raw file "basedata" of DataPackage, a zip whose entries are the file names;
/// - assets/** → bundles of DefaultPackage, one per top-level folder (files directly in assets/
///   form the bundle "root"). An asset's address is its file name without the extension and must
///   be unique in the package; it is also found by its location, "Assets/" and its path below
///   assets/ ("Assets/GameRes/Music/town/town.mp3"). "name.sprite" beside "name.png" holds that image's sprite data.
/// Zips are deterministic (sorted entries, fixed time stamps), so the same content gives the same
/// bytes and therefore the same content-addressed file names.
public static class ContentLayout
{
    public const string AssetsFolder = "assets";
    public const string ScriptsFolder = "scripts";
    public const string DataFolder = "data";
    public const string SpriteExtension = ".sprite";
    public const string RootGroup = "root";

    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static AssetKind KindOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => AssetKind.Template,
        ".png" or ".jpg" or ".jpeg" => AssetKind.Image,
        ".wav" or ".ogg" or ".mp3" => AssetKind.Sound,
        ".txt" => AssetKind.Text,
        ".glb" => AssetKind.Model,
        _ => AssetKind.Binary,
    };

    /// The bundles of the default package, sorted by group; fails on a duplicate address.
    public static IReadOnlyList<ContentBundle> ScanAssets(string contentDirectory)
    {
        var root = Path.Combine(contentDirectory, AssetsFolder);
        if (!Directory.Exists(root)) return [];

        var byAddress = new Dictionary<string, string>(StringComparer.Ordinal);
        var groups = new SortedDictionary<string, List<ContentAsset>>(StringComparer.Ordinal);
        var files = ListFiles(root);
        var fileSet = new HashSet<string>(files, StringComparer.Ordinal);
        foreach (var relative in files)
        {
            var full = Path.Combine(root, relative);
            if (relative.EndsWith(SpriteExtension, StringComparison.OrdinalIgnoreCase))
            {
                var stem = relative[..^SpriteExtension.Length];
                if (!new[] { ".png", ".jpg", ".jpeg" }.Any(e => fileSet.Contains(stem + e)))
                    throw new PackageBuildException($"sprite data without an image: assets/{relative}");
                continue;
            }
            var address = Path.GetFileNameWithoutExtension(relative);
            if (address.Length == 0)
                throw new PackageBuildException($"asset without a name: assets/{relative}");
            if (!byAddress.TryAdd(address, relative))
                throw new PackageBuildException($"asset address \"{address}\" is used by both assets/{byAddress[address]} and assets/{relative}");

            var kind = KindOf(relative);
            string? spriteEntry = null, spriteSource = null;
            if (kind == AssetKind.Image)
            {
                var sidecar = relative[..^Path.GetExtension(relative).Length] + SpriteExtension;
                if (fileSet.Contains(sidecar))
                {
                    spriteEntry = sidecar;
                    spriteSource = Path.Combine(root, sidecar);
                }
            }
            var slash = relative.IndexOf('/');
            var group = slash < 0 ? RootGroup : relative[..slash];
            if (!groups.TryGetValue(group, out var list)) groups[group] = list = new List<ContentAsset>();
            list.Add(new ContentAsset(address, kind, relative, full, spriteEntry, spriteSource));
        }
        return groups.Select(g => new ContentBundle(g.Key, g.Value)).ToArray();
    }

    /// The zip of a bundle: every asset under its entry name, sprite sidecars beside their images.
    public static byte[] ZipBundle(ContentBundle bundle)
    {
        var entries = new List<(string, string)>();
        foreach (var a in bundle.Assets)
        {
            entries.Add((a.Entry, a.SourcePath));
            if (a.SpriteEntry is not null) entries.Add((a.SpriteEntry, a.SpriteSourcePath!));
        }
        return DeterministicZip(entries);
    }

    /// The raw file "scripts": every .lua file below scripts/, entry names relative with "/".
    public static byte[] ZipScripts(string contentDirectory)
    {
        var root = Path.Combine(contentDirectory, ScriptsFolder);
        if (!Directory.Exists(root)) return DeterministicZip([]);
        return DeterministicZip(ListFiles(root)
            .Where(f => f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            .Select(f => (f, Path.Combine(root, f))));
    }

    /// The raw file "basedata": every .dat file directly in data/, entries named by file name.
    public static byte[] ZipData(string contentDirectory)
    {
        var root = Path.Combine(contentDirectory, DataFolder);
        if (!Directory.Exists(root)) return DeterministicZip([]);
        return DeterministicZip(Directory.EnumerateFiles(root, "*.dat", SearchOption.TopDirectoryOnly)
            .Select(f => (Path.GetFileName(f), f)));
    }

    /// A zip with entries in ordinal order of their names, each with the same fixed time stamp.
    public static byte[] DeterministicZip(IEnumerable<(string Entry, string SourcePath)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entryName, source) in entries.OrderBy(e => e.Entry, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var output = entry.Open();
                using var input = File.OpenRead(source);
                input.CopyTo(output);
            }
        }
        return buffer.ToArray();
    }

    /// Files below a folder as relative paths with "/", sorted ordinally; hidden files skipped.
    private static List<string> ListFiles(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
}
