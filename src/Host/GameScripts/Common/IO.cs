namespace GameHost.Host;

/// Folder and copy helpers for the scripts, inside the data folder (see <see cref="ScriptFiles"/>);
/// failures reach the caller.
[ScriptBound]
public static class IO
{
    /// Creates the folder (with its parents); an existing one is kept, or with
    /// <paramref name="removeIfExist"/> emptied first (links inside removed as links).
    public static void CreateDirectory(string path, bool removeIfExist)
    {
        if (removeIfExist && Directory.Exists(ScriptFiles.Entry(path)))
            ScriptFiles.DeleteTree(ScriptFiles.Entry(path));
        Directory.CreateDirectory(ScriptFiles.Write(path));
    }

    /// Appends the files of the folder matching the pattern, then those of each sub-folder in
    /// turn, each path with "/" between its parts.
    public static void Recursive(string path, string searchPattern, ref List<string> files)
    {
        files ??= new List<string>();
        foreach (var file in ScriptFiles.Files(path, ScriptFiles.Read(path), searchPattern, recursive: true))
            files.Add(file.Replace('\\', '/'));
    }

    /// Copies the file to the target, making the target's folder; a copy onto the same file keeps it.
    public static void CopyFileTo(string filePath, string targetPath)
    {
        var source = ScriptFiles.Read(filePath);
        var target = ScriptFiles.Write(targetPath);
        if (string.Equals(source, target, StringComparison.Ordinal)) return;
        var folder = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        File.Copy(source, target, overwrite: true);
    }
}
