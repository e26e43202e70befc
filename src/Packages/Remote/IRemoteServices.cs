namespace GameHost.Packages.Remote;

/// Where the files of one package are on the CDN. The host implements it; the manager asks for
/// the address of a file name ("P.version", a manifest, a bundle...) and tries the main address
/// first and the fallback address on the next attempt.
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}
