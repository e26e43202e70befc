using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using GameHost.Engine.Networking;
using GameHost.Engine.Routines;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// One HTTP request to the web API, sent as soon as it is made: a GET with the parameters as a
/// query, or a form POST. Routines wait on it; it finishes, successfully or not, after at most
/// <see cref="HttpManager.RequestTimeout"/>, and then <see cref="HttpResult.isDone"/> is set.
[ScriptBound]
public sealed class HttpRequest : IWaitable, IEnumerator
{
    /// The address as given, without the query built from the parameters.
    public string requestUrl;
    /// The parameters as given: a JSON object text, or nil.
    public readonly string? paramData;
    /// Whether this is a GET (parameters in the query) rather than a form POST.
    public readonly bool isGet;
    /// The outcome, filled when the request finishes.
    public readonly HttpResult httpResult;

    private TaskCompletionSource<HttpResult>? _completion;

    /// Sends a request at once: a GET when <paramref name="get"/> is true, else a form POST, of the JSON object's members; a routine waits for it by yielding it.
    public HttpRequest(string url, string? paramJson, bool get)
    {
        requestUrl = url ?? "";
        paramData = paramJson;
        isGet = get;
        httpResult = new HttpResult(url);
        CoroutineHelper.StartCoro(Run());
    }

    /// Completes with <see cref="httpResult"/> when the request has finished.
    public Task<HttpResult> Task
    {
        get
        {
            if (httpResult.isDone) return System.Threading.Tasks.Task.FromResult(httpResult);
            return (_completion ??= new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    bool IWaitable.KeepWaiting => !httpResult.isDone;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !httpResult.isDone;

    void IEnumerator.Reset()
    {
    }

    private IEnumerator Run()
    {
        WebFetch fetch;
        try
        {
            fetch = isGet ? WebFetch.Get(requestUrl = WithQuery(requestUrl, paramData)) : WebFetch.Post(requestUrl, FormOf(paramData));
        }
        catch (FormatException e)
        {
            Finish(false, "the request parameters are refused: " + e.Message, null);
            yield break;
        }
        fetch.Timeout = HttpManager.RequestTimeout;
        fetch.MaxBodyBytes = HttpManager.MaxReplyBytes;
        fetch.Send();
        yield return fetch;
        if (fetch.Succeeded) Finish(true, "", fetch.Data);
        else Finish(false, WebFetch.Redact(fetch.Url) + ": " + (fetch.Error ?? fetch.Result.ToString()), null);
    }

    private void Finish(bool success, string error, byte[]? body)
    {
        httpResult.success = success;
        if (success)
        {
            httpResult.data = body;
            httpResult.text = Encoding.UTF8.GetString(body ?? []);
        }
        else
        {
            httpResult.error = error;
            EngineLog.Error(error);
        }
        httpResult.isDone = true;
        _completion?.TrySetResult(httpResult);
    }

    /// The address with the parameters as a query: "?name=value&amp;..." (after "&amp;" when the address
    /// has a query already) in the members' order,
    /// names and values percent-encoded; unchanged for no parameters or an empty object.
    internal static string WithQuery(string url, string? paramJson)
    {
        if (string.IsNullOrEmpty(paramJson)) return url;
        // an address that holds a query already gets the parameters after it
        var query = new StringBuilder(url).Append(url.Contains('?', StringComparison.Ordinal) ? '&' : '?');
        foreach (var (name, value) in Members(paramJson))
            query.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value)).Append('&');
        query.Length--;
        return query.ToString();
    }

    private static List<KeyValuePair<string, string>> FormOf(string? paramJson) =>
        Members(paramJson).Select(m => new KeyValuePair<string, string>(m.Name, m.Value)).ToList();

    // The members of a JSON object text with their value texts: a string as it is, a number in
    // decimal notation, a boolean "True" or "False".
    private static List<(string Name, string Value)> Members(string? paramJson)
    {
        if (paramJson is null) throw new FormatException("no parameters were given");
        try
        {
            using var document = JsonDocument.Parse(paramJson);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the parameters must be a JSON object, not {document.RootElement.ValueKind}");
            var members = new List<(string, string)>();
            foreach (var member in document.RootElement.EnumerateObject())
                members.Add((member.Name, ValueText(member.Value)));
            return members;
        }
        catch (JsonException e)
        {
            throw new FormatException("the parameters are not JSON: " + e.Message, e);
        }
    }

    private static string ValueText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => "",
        JsonValueKind.Number => NumberText(value),
        _ => SocketRequestEncoder.CompactText(value),
    };

    private static string NumberText(JsonElement value)
    {
        var raw = value.GetRawText();
        if (raw.AsSpan().IndexOfAny('e', 'E') < 0) return raw;
        return value.TryGetDouble(out var d) ? d.ToString("R", CultureInfo.InvariantCulture) : raw;
    }
}
