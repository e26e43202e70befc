namespace GameHost.LocalServices.Cdn;

/// Maps a request path to a file inside one root folder and refuses everything that could
/// leave it: "." and ".." segments, empty segments, backslashes, drive or stream colons, control
/// characters, percent-escapes that decode to any of these or to another escape, and symbolic
/// links whose target lies outside the root.
public sealed class CdnPathResolver
{
    private readonly string _root;
    private readonly string _realRoot;

    public CdnPathResolver(string rootDirectory)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        _realRoot = RealPath(_root);
    }

    public string Root => _root;

    public enum Result
    {
        Found,
        /// The path is malformed or tries to leave the root: 400.
        Refused,
        /// The path is well-formed but names no file inside the root: 404.
        Missing,
    }

    /// Resolves "/a/b/file" (percent-encoded as sent, query removed).
    public Result Resolve(string requestPath, out string fullPath)
    {
        fullPath = "";
        if (requestPath.Length < 2 || requestPath[0] != '/')
            return Result.Refused;
        if (!TryUnescape(requestPath, out string decoded))
            return Result.Refused;

        string[] segments = decoded[1..].Split('/');
        foreach (string segment in segments)
        {
            if (segment.Length == 0 || segment is "." or "..")
                return Result.Refused;
            if (segment.Any(c => c is '\\' or ':' or '%' || char.IsControl(c)))
                return Result.Refused;
        }

        string candidate = Path.GetFullPath(Path.Combine([_root, .. segments]));
        if (!candidate.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return Result.Refused;

        // Every step below the root must stay below the root even through links.
        string walked = _root;
        foreach (string segment in segments)
        {
            walked = Path.Combine(walked, segment);
            FileSystemInfo info = new FileInfo(walked);
            if (!info.Exists)
            {
                info = new DirectoryInfo(walked);
                if (!info.Exists)
                    return Result.Missing;
            }
            if (info.LinkTarget is not null)
            {
                FileSystemInfo? target;
                try
                {
                    target = info.ResolveLinkTarget(returnFinalTarget: true);
                }
                catch (IOException)
                {
                    return Result.Missing;
                }
                if (target is null || !target.Exists || !IsInside(RealPath(target.FullName)))
                    return Result.Missing;
            }
        }

        if (!File.Exists(candidate))
            return Result.Missing;
        fullPath = candidate;
        return Result.Found;
    }

    private bool IsInside(string realPath) =>
        realPath.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// Percent-decoding that refuses malformed escapes and escapes of bytes that are not UTF-8.
    private static bool TryUnescape(string text, out string decoded)
    {
        decoded = text;
        if (!text.Contains('%'))
            return true;
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !char.IsAsciiHexDigit(text[i + 1]) || !char.IsAsciiHexDigit(text[i + 2]))
                    return false;
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c < 0x80)
                bytes.Add((byte)c);
            else
                return false;
        }
        try
        {
            decoded = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
            return true;
        }
        catch (System.Text.DecoderFallbackException)
        {
            return false;
        }
    }

    /// The path with every link along it followed, as far as the file system allows.
    private static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string? root = Path.GetPathRoot(full);
        if (root is null)
            return full;
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null)
                continue;
            try
            {
                if (info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                    current = Path.GetFullPath(target.FullName);
            }
            catch (IOException)
            {
                return full;
            }
        }
        return current;
    }
}
