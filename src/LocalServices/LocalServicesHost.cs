using System.Globalization;
using System.Text.Json;
using GameHost.LocalServices.Cdn;
using GameHost.LocalServices.Gateway;
using GameHost.LocalServices.Game;
using GameHost.LocalServices.WebApi;

namespace GameHost.LocalServices;

/// The gateway, the CDN, the web API and the game server together, configured from one root folder:
/// gateway.json and gateway.{cc}.json (gateway replies), cdn/ (the CDN's files), cdn.json (CDN
/// settings), api/{Name}.json (web API replies), game/{c}.json (game server replies per command).
/// Reply texts may name the running services: {{gateway}}, {{cdn}}, {{api}} (base addresses),
/// {{game_host}} and {{game_port}}.
public sealed class LocalServicesHost : IDisposable, IAsyncDisposable
{
    public const string CdnKeyVariable = "LOCALSERVICES_CDN_KEY";

    private readonly LocalServicesOptions _options;
    private readonly string? _temporaryCdnRoot;

    public LocalServicesHost(LocalServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.BasePort is < 0 or > 65535 - 3)
            throw new ArgumentOutOfRangeException(nameof(options), "base port must be 0 or leave room for four ports");
        _options = options;
        string? root = options.RootDirectory;
        if (root is not null && !Directory.Exists(root))
            throw new DirectoryNotFoundException("root folder not found: " + root);

        string cdnRoot;
        if (root is null)
        {
            _temporaryCdnRoot = Directory.CreateTempSubdirectory("localservices-cdn-").FullName;
            cdnRoot = _temporaryCdnRoot;
        }
        else
        {
            cdnRoot = Path.Combine(root, "cdn");
            Directory.CreateDirectory(cdnRoot);
        }

        int port(int offset) => options.BasePort == 0 ? 0 : options.BasePort + offset;
        Gateway = new GatewayServer(port: port(0));
        Cdn = new CdnServer(cdnRoot, port(1));
        WebApi = new WebApiServer(port(2));
        Game = new GameServer(port: port(3));
        Cdn.SecretKey = options.CdnSecretKey ?? NullIfEmpty(Environment.GetEnvironmentVariable(CdnKeyVariable));
    }

    public GatewayServer Gateway { get; }
    public CdnServer Cdn { get; }
    public WebApiServer WebApi { get; }
    public GameServer Game { get; }

    /// Starts all four, then loads the root folder's replies with the real addresses filled in.
    /// A reply file that is not JSON stops the start with a <see cref="InvalidDataException"/>
    /// naming the file.
    public void Start()
    {
        Gateway.Start();
        Cdn.Start();
        WebApi.Start();
        Game.Start();
        if (_options.RootDirectory is { } root)
            LoadRoot(root);
    }

    public Task StartAsync()
    {
        Start();
        return Task.CompletedTask;
    }

    /// Fills the {{name}} placeholders of a reply text.
    public string Expand(string text) => text
        .Replace("{{gateway}}", Gateway.BaseUrl, StringComparison.Ordinal)
        .Replace("{{cdn}}", Cdn.BaseUrl, StringComparison.Ordinal)
        .Replace("{{api}}", WebApi.BaseUrl, StringComparison.Ordinal)
        .Replace("{{game_host}}", GameServer.Host, StringComparison.Ordinal)
        .Replace("{{game_port}}", Game.Port.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void LoadRoot(string root)
    {
        Loading(Path.Combine(root, "gateway.json"), () => Gateway.LoadReplies(root, Expand));
        string api = Path.Combine(root, "api");
        if (Directory.Exists(api))
            Loading(api, () => WebApi.LoadReplies(api, Expand));
        string game = Path.Combine(root, "game");
        if (Directory.Exists(game))
            Loading(game, () => LoadGameReplies(game));
        string cdnSettings = Path.Combine(root, "cdn.json");
        if (File.Exists(cdnSettings))
            Loading(cdnSettings, () => ApplyCdnSettings(File.ReadAllText(cdnSettings)));
    }

    private static void Loading(string where, Action load)
    {
        try
        {
            load();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("reply or setting file is not valid JSON under " + where + ": " + e.Message, e);
        }
    }

    /// game/{c}.json answers command c; other requests are echoed.
    private void LoadGameReplies(string directory)
    {
        foreach (string file in Directory.EnumerateFiles(directory, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (long.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long command))
                Game.SetReply(command, Expand(File.ReadAllText(file)));
        }
    }

    /// cdn.json: {"assetsDir": text or null, "allowPlain": bool, "validitySeconds": number}.
    private void ApplyCdnSettings(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement settings = document.RootElement;
        if (settings.TryGetProperty("assetsDir", out JsonElement dir))
            Cdn.AssetsDirectory = dir.ValueKind == JsonValueKind.String ? dir.GetString() : null;
        if (settings.TryGetProperty("allowPlain", out JsonElement plain))
            Cdn.AllowPlain = plain.GetBoolean();
        if (settings.TryGetProperty("validitySeconds", out JsonElement validity))
            Cdn.ValidityWindow = TimeSpan.FromSeconds(validity.GetDouble());
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync().ConfigureAwait(false);
        await WebApi.DisposeAsync().ConfigureAwait(false);
        await Cdn.DisposeAsync().ConfigureAwait(false);
        await Gateway.DisposeAsync().ConfigureAwait(false);
        if (_temporaryCdnRoot is not null)
        {
            try
            {
                Directory.Delete(_temporaryCdnRoot, recursive: true);
            }
            catch (IOException)
            {
                // A leftover empty temporary folder harms nothing.
            }
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
