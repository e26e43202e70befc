using System.Globalization;
using System.IO.Compression;
using GameHost.Engine.Platform;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Storage;

namespace GameHost.Host;

/// Path conversions, folder scans, file operations that log their failures and answer a result
/// (the Safe family), and the packer of the script archive. Every path is the scripts' (see
/// <see cref="ScriptFiles"/>); deletes remove links as links and never follow them.
[ScriptBound]
public static class GameUtility
{
    /// The text "Assets", which <c>FullPathToAssetPath</c> puts before a path below the data folder.
    public const string AssetsFolderName = "Assets";

    /// The path with every "\" turned into "/".
    public static string FormatToEnginePath(string path) => path.Replace('\\', '/');

    /// The path with every "/" turned into "\".
    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// "Assets" followed by the path below the data folder, in "/" form; absent for a path that
    /// is neither the data folder nor below it (a sibling whose name merely begins with the
    /// folder's name is not below it).
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToEnginePath(full_path);
        var data = FormatToEnginePath(Application.PersistentDataPath).TrimEnd('/');
        var inside = path.StartsWith(data, StringComparison.Ordinal) && (path.Length == data.Length || path[data.Length] == '/');
        return inside ? AssetsFolderName + path[data.Length..] : null;
    }

    /// The path's extension with its dot, lower-cased (".lua"); "" when it has none.
    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLowerInvariant();

    /// The files below the folder at any depth, only those whose extension is in the list (or,
    /// with <paramref name="exclude"/>, is not); absent for no path.
    public static List<string>? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var files = ScriptFiles.Files(path, ScriptFiles.Read(path), "*.*", recursive: true);
        if (extensions is null) return files;
        return files.Where(f => extensions.Contains(GetFileExtension(f)) != exclude).ToList();
    }

    /// The files below the folder, at any depth, whose names match the pattern ("*.lua"); absent for no path.
    public static List<string>? GetSpecifyFilesInFolder(string? path, string pattern) =>
        string.IsNullOrEmpty(path) ? null : ScriptFiles.Files(path, ScriptFiles.Read(path), pattern, recursive: true);

    /// Every file below the folder at any depth; absent for no path.
    public static List<string>? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    /// Every folder below the folder at any depth.
    public static List<string> GetAllDirsInFolder(string path) => ScriptFiles.Dirs(path, ScriptFiles.Read(path));

    /// Creates the folder that is to hold the file, when it is missing; nothing for no path.
    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var folder = Path.GetDirectoryName(ScriptFiles.Write(filePath));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }

    /// Creates the folder (with its parents) when it is missing; nothing for no path.
    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return;
        var real = ScriptFiles.Write(folderPath);
        if (!Directory.Exists(real)) Directory.CreateDirectory(real);
    }

    /// Deletes the folder with everything in it (read-only files too); failures reach the caller.
    public static void DeleteDirectory(string dirPath) => ScriptFiles.DeleteTree(ScriptFiles.Entry(dirPath));

    /// Writes the bytes as the whole file (its folder made when missing); true once written, false for no path or with an error line in the log when it cannot be written.
    public static bool SafeWriteAllBytes(string? outFile, byte[] outBytes) =>
        !string.IsNullOrEmpty(outFile) && Safe("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, false, () =>
        {
            AtomicFile.WriteAllBytes(ScriptFiles.Write(outFile), outBytes);
            return true;
        });

    /// Writes the lines as the whole file in UTF-8, each followed by a line end; true once written, false for no path or with an error line in the log.
    public static bool SafeWriteAllLines(string? outFile, string[] outLines) =>
        !string.IsNullOrEmpty(outFile) && Safe("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, false, () =>
        {
            AtomicFile.WriteAllText(ScriptFiles.Write(outFile), string.Concat(outLines.Select(static l => l + Environment.NewLine)));
            return true;
        });

    /// Writes the text as the whole file in UTF-8; true once written, false for no path or with an error line in the log.
    public static bool SafeWriteAllText(string? outFile, string text) =>
        !string.IsNullOrEmpty(outFile) && Safe("SafeWriteAllText failed! path = {0} with err = {1}", outFile, false, () =>
        {
            AtomicFile.WriteAllText(ScriptFiles.Write(outFile), text);
            return true;
        });

    /// The file's bytes; absent for no path or a missing file, or with an error line in the log when it cannot be read.
    public static byte[]? SafeReadAllBytes(string? inFile) =>
        string.IsNullOrEmpty(inFile) ? null : Safe("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, null, () =>
        {
            var real = ScriptFiles.Read(inFile);
            return File.Exists(real) ? File.ReadAllBytes(real) : null;
        });

    /// The file's lines; absent for no path or a missing file, or with an error line in the log when it cannot be read.
    public static string[]? SafeReadAllLines(string? inFile) =>
        string.IsNullOrEmpty(inFile) ? null : Safe("SafeReadAllLines failed! path = {0} with err = {1}", inFile, null, () =>
        {
            var real = ScriptFiles.Read(inFile);
            return File.Exists(real) ? File.ReadAllLines(real) : null;
        });

    /// The file's whole text; absent for no path or a missing file, or with an error line in the log when it cannot be read.
    public static string? SafeReadAllText(string? inFile) =>
        string.IsNullOrEmpty(inFile) ? null : Safe("SafeReadAllText failed! path = {0} with err = {1}", inFile, null, () =>
        {
            var real = ScriptFiles.Read(inFile);
            return File.Exists(real) ? File.ReadAllText(real) : null;
        });

    /// Empties the folder (made when missing); true also for no path, false with an error line in the log on failure.
    public static bool SafeClearDir(string? folderPath) =>
        string.IsNullOrEmpty(folderPath) || Safe("SafeClearDir failed! path = {0} with err = {1}", folderPath, false, () =>
        {
            var entry = ScriptFiles.Entry(folderPath);
            if (Directory.Exists(entry) || ScriptFiles.IsLink(entry)) ScriptFiles.DeleteTree(entry);
            Directory.CreateDirectory(ScriptFiles.Write(folderPath));
            return true;
        });

    /// Deletes the folder with everything in it; true also for no path or a missing folder, false with an error line in the log on failure.
    public static bool SafeDeleteDir(string? folderPath) =>
        string.IsNullOrEmpty(folderPath) || Safe("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, false, () =>
        {
            var entry = ScriptFiles.Entry(folderPath);
            if (Directory.Exists(entry) || ScriptFiles.IsLink(entry)) ScriptFiles.DeleteTree(entry);
            return true;
        });

    /// Deletes the file (read-only too); true also for no path or a missing file, false with an error line in the log on failure.
    public static bool SafeDeleteFile(string? filePath) =>
        string.IsNullOrEmpty(filePath) || Safe("SafeDeleteFile failed! path = {0} with err: {1}", filePath, false, () =>
        {
            var entry = ScriptFiles.Entry(filePath);
            if (ScriptFiles.IsLink(entry))
            {
                ScriptFiles.DeleteLink(entry);
            }
            else if (File.Exists(entry))
            {
                File.SetAttributes(entry, FileAttributes.Normal);
                File.Delete(entry);
            }
            return true;
        });

    /// Moves the file (an existing destination is an error); false for a missing source.
    public static bool SafeRenameFile(string? sourceFileName, string destFileName) =>
        !string.IsNullOrEmpty(sourceFileName) && Safe("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, false, () =>
        {
            var source = ScriptFiles.Entry(sourceFileName);
            if (!File.Exists(source) && !ScriptFiles.IsLink(source)) return false;
            File.Move(source, ScriptFiles.Entry(destFileName));
            return true;
        });

    /// Copies the file, replacing the target; false, without a log line, for a missing source.
    public static bool SafeCopyFile(string? fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile)) return false;
        try
        {
            var source = ScriptFiles.Read(fromFile);
            if (!File.Exists(source)) return false;
            var target = ScriptFiles.Write(toFile);
            var folder = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            File.Copy(source, target, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message));
            return false;
        }
    }

    /// Packs every Lua source below <paramref name="sourceDir"/> into "scripts.bin" in
    /// <paramref name="destDir"/>, which is emptied first; entries are named by their path below
    /// the source with "/" between folders. A destination that overlaps the source is refused.
    /// The archive is written to a temporary file and renamed into place.
    public static bool CopyLuaBytesToTarget(string sourceDir, string destDir)
    {
        string source, dest;
        try
        {
            source = ScriptFiles.Read(sourceDir);
            if (!Directory.Exists(source)) return false;
            dest = ScriptFiles.Write(destDir);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            return false;
        }
        if (Overlaps(source, dest))
        {
            EngineLog.Error($"CopyLuaBytesToTarget: the destination {destDir} overlaps the source {sourceDir}");
            return false;
        }
        if (!SafeClearDir(destDir)) return false;
        var temp = Path.Combine(dest, ".scripts.bin." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var files = ScriptFiles.Files(source, source, "*.lua", recursive: true);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                foreach (var file in files)
                {
                    var name = Path.GetRelativePath(source, file).Replace('\\', '/');
                    var entry = zip.CreateEntry(name);
                    using var output = entry.Open();
                    using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
                    input.CopyTo(output);
                }
            }
            File.Move(temp, Path.Combine(dest, "scripts.bin"), overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.Message);
            try { File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }

    /// Copies the matching files of the folder into the target under their own names (an
    /// existing target file is an error), then each sub-folder into one of the same name.
    public static void CopyFiles(string sourceDir, string targetDir, string searchPattern)
    {
        var source = ScriptFiles.Read(sourceDir);
        var target = ScriptFiles.Write(targetDir);
        Directory.CreateDirectory(target);
        foreach (var file in ScriptFiles.Files(source, source, searchPattern, recursive: false))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: false);
        foreach (var dir in Directory.GetDirectories(source).Order(StringComparer.Ordinal))
        {
            if (ScriptFiles.IsLink(dir)) continue;
            CopyFiles(Path.Combine(sourceDir, Path.GetFileName(dir)), Path.Combine(targetDir, Path.GetFileName(dir)), searchPattern);
        }
    }

    private static bool Overlaps(string a, string b)
    {
        static string Folder(string p) => Path.EndsInDirectorySeparator(p) ? p : p + Path.DirectorySeparatorChar;
        return Folder(a).StartsWith(Folder(b), StringComparison.Ordinal) || Folder(b).StartsWith(Folder(a), StringComparison.Ordinal);
    }

    private static T Safe<T>(string message, string path, T failure, Func<T> body)
    {
        try
        {
            return body();
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, message, path, e.Message));
            return failure;
        }
    }
}
