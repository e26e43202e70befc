namespace GameHost.Testing;

/// A fact that needs symbolic links; skipped, with the reason, where the file system or the
/// user's rights do not allow making one.
public sealed class LinkFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Reason = new(Probe);

    public LinkFactAttribute()
    {
        if (Reason.Value is { } reason) Skip = reason;
    }

    private static string? Probe()
    {
        var folder = Directory.CreateTempSubdirectory("link-probe");
        try
        {
            File.CreateSymbolicLink(Path.Combine(folder.FullName, "probe"), folder.FullName);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return "symbolic links cannot be made here: " + e.Message;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
