using GameHost.LocalServices.Http;

namespace GameHost.LocalServices.Cdn;

/// A CDN over one folder, in two address forms:
/// plain "/{P}/{file}?anything" serves {root}/{P}/{file};
/// signed "/{sig}/{hexTime}/assets/{dir}/{P}/{file}?anything" serves the same file once the
/// signature (made with <see cref="SecretKey"/>) and the expiry check pass, else 403.
/// Paths that try to leave the folder get 400, files that are not there 404.
public sealed class CdnServer : HttpService
{
    private readonly CdnPathResolver _resolver;
    private volatile string? _lastRefusal;

    public CdnServer(string rootDirectory, int port = 0)
        : base(port)
    {
        ArgumentNullException.ThrowIfNull(rootDirectory);
        if (!Directory.Exists(rootDirectory))
            throw new DirectoryNotFoundException("CDN root folder not found: " + rootDirectory);
        _resolver = new CdnPathResolver(rootDirectory);
    }

    public string RootDirectory => _resolver.Root;

    /// The signing key of signed addresses; null refuses every signed address.
    public string? SecretKey { get; set; }

    /// When set, the {dir} of a signed address must equal it; otherwise any one segment is taken.
    public string? AssetsDirectory { get; set; }

    /// Whether plain addresses are served (true) or refused with 403 (false).
    public bool AllowPlain { get; set; } = true;

    /// How long after its signed time a link is still accepted.
    public TimeSpan ValidityWindow { get; set; } = TimeSpan.Zero;

    /// The clock the expiry check reads.
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// Why the last signed address was refused ("" when none was), without any secret.
    public string LastRefusal => _lastRefusal ?? "";

    /// The plain address of a file: BaseUrl + "/" + relative path.
    public string PlainUrl(string relativePath) => BaseUrl + "/" + relativePath.TrimStart('/');

    protected override HttpServerResponse Handle(HttpServerRequest request)
    {
        if (request.Method != "GET")
            return HttpServerResponse.Status(405);

        string filePath;
        if (LooksSigned(request.Path))
        {
            string? key = SecretKey;
            if (key is null)
                return Refuse("signed addresses are not served");
            if (!CdnUrlSignature.TryVerify(request.Target, key, Clock(), ValidityWindow, out string signedPath, out string reason))
                return Refuse(reason);
            const string assets = "/assets/";
            if (!signedPath.StartsWith(assets, StringComparison.Ordinal))
                return HttpServerResponse.Status(404);
            int dirEnd = signedPath.IndexOf('/', assets.Length);
            if (dirEnd < 0)
                return HttpServerResponse.Status(404);
            string dir = signedPath[assets.Length..dirEnd];
            if (AssetsDirectory is { } wanted && dir != wanted)
                return HttpServerResponse.Status(404);
            filePath = signedPath[dirEnd..];
        }
        else
        {
            if (!AllowPlain)
                return Refuse("plain addresses are not served");
            filePath = request.Path;
        }

        switch (_resolver.Resolve(filePath, out string fullPath))
        {
            case CdnPathResolver.Result.Refused:
                return HttpServerResponse.Text(400, "path refused");
            case CdnPathResolver.Result.Missing:
                return HttpServerResponse.Status(404);
        }
        try
        {
            return HttpServerResponse.Bytes(File.ReadAllBytes(fullPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return HttpServerResponse.Status(404);
        }
    }

    private HttpServerResponse Refuse(string reason)
    {
        _lastRefusal = reason;
        return HttpServerResponse.Text(403, reason);
    }

    /// "/{32 hex}/{1-16 hex}/..." is a signed address; anything else is plain.
    private static bool LooksSigned(string path)
    {
        string[] parts = path.Split('/', 4);
        return parts.Length == 4 && parts[0].Length == 0
            && parts[1].Length == 32 && parts[1].All(char.IsAsciiHexDigit)
            && parts[2].Length is > 0 and <= 16 && parts[2].All(char.IsAsciiHexDigit);
    }
}
