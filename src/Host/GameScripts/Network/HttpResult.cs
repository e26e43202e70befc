namespace GameHost.Host;

/// The outcome of one HTTP request, filled when it finishes.
[ScriptBound]
public sealed class HttpResult
{
    /// An outcome not yet filled for the address.
    public HttpResult(string? url) => this.url = url ?? "";

    /// The address the request was made with, without the query it was given.
    public readonly string url;

    /// The request has finished, one way or the other.
    public bool isDone;

    /// It finished with a successful HTTP exchange.
    public bool success;

    /// What went wrong, on failure.
    public string error = "";

    /// The reply body as text, on success.
    public string text = "";

    /// The reply body, on success.
    public byte[]? data;
}
