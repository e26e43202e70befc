using System.Text;

namespace GameHost.Packages.Handles;

/// The handle of one raw-file load: the file's bytes, whole.
public sealed class RawFileHandle : CompletingHandle<RawFileHandle>
{
    internal RawFileHandle(LoadProvider provider, Action<LoadProvider> release) : base(provider, release) { }

    public string Address => Provider?.Location ?? "";

    /// The file's bytes; null while loading, after a failure or once released.
    public byte[]? GetRawFileData() => Provider is { IsDone: true } p ? p.Result as byte[] : null;

    /// The file's content as UTF-8 text; null when there are no bytes.
    public string? GetRawFileText() => GetRawFileData() is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// The verified file on disk; empty when the file is not on disk (the editor simulation).
    public string GetRawFilePath() => Provider is { IsDone: true } p ? p.FilePath ?? "" : "";
}
