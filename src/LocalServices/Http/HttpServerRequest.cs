namespace GameHost.LocalServices.Http;

/// One request as the server received it.
public sealed class HttpServerRequest
{
    internal HttpServerRequest(string method, string target, string version,
        IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        Method = method;
        Target = target;
        Version = version;
        Headers = headers;
        Body = body;
        int q = target.IndexOf('?');
        Path = q < 0 ? target : target[..q];
        RawQuery = q < 0 ? "" : target[(q + 1)..];
        Query = FormEncoding.Decode(RawQuery);
        bool isForm = headers.TryGetValue("Content-Type", out string? type)
            && type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
        Form = isForm ? FormEncoding.Decode(System.Text.Encoding.UTF8.GetString(body)) : [];
    }

    public string Method { get; }

    /// The request target exactly as sent: path and query, still percent-encoded.
    public string Target { get; }

    /// The target's path, still percent-encoded.
    public string Path { get; }

    /// The target's query without the '?', still percent-encoded; "" when there is none.
    public string RawQuery { get; }

    public string Version { get; }

    /// Header names compare without regard to case; repeated headers are joined by ", ".
    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    /// The decoded query pairs in the order sent.
    public IReadOnlyList<KeyValuePair<string, string>> Query { get; }

    /// The decoded form fields of an application/x-www-form-urlencoded body, in the order sent.
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; }

    /// The form fields of a POST, otherwise the query pairs.
    public IReadOnlyList<KeyValuePair<string, string>> Parameters =>
        string.Equals(Method, "POST", StringComparison.Ordinal) ? Form : Query;

    public string? QueryValue(string name) => Find(Query, name);

    public string? FormValue(string name) => Find(Form, name);

    private static string? Find(IReadOnlyList<KeyValuePair<string, string>> pairs, string name)
    {
        foreach (var pair in pairs)
            if (pair.Key == name)
                return pair.Value;
        return null;
    }
}
