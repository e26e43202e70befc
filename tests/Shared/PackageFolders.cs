using System.Text;
using GameHost.Packages.Building;

namespace GameHost.Testing;

/// The folders of a package test world under one temporary root (content, CDN, built-in copy,
/// cache, signing key) and builds of its content onto the CDN folder; all removed on dispose.
internal sealed class PackageFolders : IDisposable
{
    private readonly string _root;

    public PackageFolders(string prefix)
    {
        _root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(CdnRoot);
    }

    public string Content => Path.Combine(_root, "content");
    public string CdnRoot => Path.Combine(_root, "cdn");
    public string BuiltinRoot => Path.Combine(_root, "builtin");
    public string CacheRoot => Path.Combine(_root, "cache");
    public string KeyFile => Path.Combine(_root, "keys", "signing.pem");

    /// The public key of the last build.
    public string PublicKey { get; private set; } = "";

    /// Writes a content file (path relative to the content folder).
    public void Put(string relative, string content) => Put(relative, Encoding.UTF8.GetBytes(content));

    public void Put(string relative, byte[] content)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    /// Builds the content as the version onto the CDN folder (and the built-in folder when asked).
    public PackageBuildResult Build(string version, bool builtin = false)
    {
        var result = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = Content,
            OutputDirectory = CdnRoot,
            Version = version,
            KeyFile = KeyFile,
            BuiltinDirectory = builtin ? BuiltinRoot : null,
        });
        PublicKey = result.PublicKey;
        return result;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
