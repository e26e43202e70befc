using System.Text;
using System.Text.Json;
using GameHost.LocalServices.Cdn;
using GameHost.Packages;
using GameHost.Packages.Building;

namespace GameHost.Host.Tests.PackageUpdate;

/// A content folder, its builds on the local CDN (plain form, loopback, port 0), a cache and a
/// built-in folder. Each <see cref="StartRun"/> begins a new program run over them: a fresh
/// engine with a manifest pointing at the CDN and a fresh package manager.
internal sealed class PackageWorld : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hostpkg-" + Guid.NewGuid().ToString("N"));
    private HostFixture? _run;

    public PackageWorld()
    {
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(CdnRoot);
        Cdn = new CdnServer(CdnRoot);
        Cdn.Start();
        DefaultContent();
    }

    public string Content => Path.Combine(_root, "content");
    public string CdnRoot => Path.Combine(_root, "cdn");
    public string BuiltinRoot => Path.Combine(_root, "builtin");
    public string CacheRoot => Path.Combine(_root, "cache");
    public string KeyFile => Path.Combine(_root, "keys", "signing.pem");
    public CdnServer Cdn { get; }
    public string PublicKey { get; private set; } = "";

    public HostFixture Run => _run ?? throw new InvalidOperationException("no run started");

    /// Three assets, an entry module that records what the host hands it, and two data tables.
    private void DefaultContent()
    {
        Put("assets/ui/LoginPanel.json", """{"name":"LoginPanel","children":[{"name":"Title"}]}""");
        Put("assets/ui/hero.png", "\x89PNG-fake-image");
        Put("assets/sound/click.wav", "RIFF-fake-wave");
        Put("scripts/core/Main.lua", """
            Main = {}
            host = { started = 0, tables = {}, loading = 0 }
            function Main.start() host.started = host.started + 1 end
            function Main.createTable(name, buff) host.tables[#host.tables + 1] = name .. "=" .. #buff end
            function Main.loading() host.loading = host.loading + 1 end
            """);
        Put("data/item.dat", "\x01\x02\x03");
        Put("data/skill.dat", "\x04\x05");
    }

    public void Put(string relative, string content) => Put(relative, Encoding.UTF8.GetBytes(content));

    public void Put(string relative, byte[] content)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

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

    /// A new program run: the engine with a manifest naming the CDN (plus <paramref name="meta"/>),
    /// and the package manager with this world's folders and the builder's public key.
    public HostFixture StartRun(object? meta = null, string? publicKey = null)
    {
        var values = new Dictionary<string, object?>();
        if (meta is not null)
            foreach (var p in meta.GetType().GetProperties()) values[p.Name] = p.GetValue(meta);
        return StartRun(values, publicKey);
    }

    public HostFixture StartRun(Dictionary<string, object?> meta, string? publicKey = null)
    {
        _run?.Dispose();
        var values = new Dictionary<string, object?> { ["CDNRoot"] = Cdn.BaseUrl };
        foreach (var (key, value) in meta) values[key] = value;
        _run = new HostFixture(JsonSerializer.Serialize(values));
        LuaMgr.ResetForTests();
        PackageManager.Destroy();
        PackageManager.Initialize(new PackageManagerOptions
        {
            ManifestPublicKey = publicKey ?? PublicKey,
            BuiltinRootDirectory = BuiltinRoot,
            CacheRootDirectory = CacheRoot,
            ContentRootDirectory = Content,
        });
        UpdateNode.TimeoutSeconds = 60;
        return _run;
    }

    /// Paths of the content files (bundles and raw files) the CDN served so far.
    public int ContentRequests() =>
        PackageNames.All.Sum(p => Directory.Exists(Path.Combine(CdnRoot, p))
            ? Directory.EnumerateFiles(Path.Combine(CdnRoot, p))
                .Where(f => f.EndsWith(".bundle", StringComparison.Ordinal) || f.EndsWith(".raw", StringComparison.Ordinal))
                .Sum(f => Cdn.Http.RequestsFor("/" + p + "/" + Path.GetFileName(f)).Count)
            : 0);

    public void Dispose()
    {
        _run?.Dispose();
        LuaMgr.ResetForTests();
        PackageManager.Destroy();
        UpdateNode.TimeoutSeconds = 60;
        Cdn.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
