using System.Text.Json.Nodes;
using GameHost.Device.Manifest;
using GameHost.LocalServices;

namespace GameHost.App.DefaultRun;

/// The manifest meta-data of the default run: the built-in manifest, pointed at the local
/// services that this run started and at the public key of the packages it built.
public static class DemoManifest
{
    public const string PublicKeyKey = "PackagePublicKey";

    /// The web API's base address (scheme, host and port), which the endpoint table joins its
    /// paths with.
    public const string WebApiKey = "HttpAPI";

    public static ManifestMetaData For(LocalServicesHost services, string publicKey, bool offline) =>
        ManifestMetaData.Parse(Json(services, publicKey, offline).ToJsonString(), "default-run manifest");

    /// The same meta-data as the JSON object of a manifest file (what --manifest reads).
    public static JsonObject Json(LocalServicesHost services, string publicKey, bool offline)
    {
        var meta = new JsonObject();
        var builtIn = ApplicationManifest.BuiltIn;
        foreach (var key in builtIn.Keys)
            meta[key] = builtIn.GetString(key) is { } text ? JsonValue.Create(text) : JsonValue.Create(builtIn.GetInt(key));

        meta["address"] = services.Gateway.BaseUrl;
        meta["CDNRoot"] = services.Cdn.BaseUrl;
        meta["QCloudCdnDomain"] = services.Cdn.BaseUrl;
        meta["QCloudCdnAuthenticate"] = 0;
        meta["web"] = services.WebApi.BaseUrl;
        meta[WebApiKey] = services.WebApi.BaseUrl;
        meta[PublicKeyKey] = publicKey;
        // The host play mode of the demo shows a real download: no built-in files beside the CDN.
        meta["BlankBuildin"] = offline ? 0 : 1;
        meta["updateClose"] = offline ? 1 : 0;
        return meta;
    }
}
