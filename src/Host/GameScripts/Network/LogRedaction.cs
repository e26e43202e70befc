using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace GameHost.Host;

/// Makes message texts fit for the log: members and query parameters whose names speak of a
/// credential (tokens, passwords, secrets, signs and signatures, authorisations, cookies,
/// tickets, API keys) lose their values, the signature segment of a signed CDN address
/// ("/signature/hexTime/path") is hidden, and long texts are cut.
internal static partial class LogRedaction
{
    public const int MaxLength = 1024;
    private const string Hidden = "***";

    // A name that contains one of these anywhere is a credential ("access_token", "authtoken").
    private static readonly string[] SecretParts = ["token", "password", "passwd", "secret", "credential"];

    // A name with one of these as a word of its own is a credential ("sign", "reqSign", "api_sig").
    private static readonly HashSet<string> SecretWords = new(StringComparer.Ordinal)
    {
        "sign", "signature", "sig", "pwd", "auth", "authorization", "cookie", "ticket",
    };

    // "key" or "id" after one of these words is a credential ("apiKey", "session_id").
    private static readonly HashSet<string> KeyOwners = new(StringComparer.Ordinal) { "api", "access", "private", "app", "session" };

    private static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// A JSON text with its credentials hidden, cut at <see cref="MaxLength"/> characters.
    public static string Redact(string? json) => Redact(json, MaxLength);

    /// A JSON text with its credentials hidden, cut at <paramref name="maxLength"/> characters;
    /// a text that is not JSON is treated as <see cref="RedactText(string?)"/> treats it.
    public static string Redact(string? json, int maxLength)
    {
        if (string.IsNullOrEmpty(json)) return "";
        string text;
        try
        {
            var node = JsonNode.Parse(json);
            text = node is null ? json : Hide(node) ? node.ToJsonString(Compact) : json;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, or JSON with repeated keys: the text rules still apply.
            text = RedactText(json);
        }
        return Cut(text, maxLength);
    }

    /// A free text (an address, a message) with credential query values and CDN signatures hidden.
    public static string RedactText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var result = SignedPath().Replace(text, "/" + Hidden + "/${time}/");
        return QueryParameter().Replace(result, m => IsSecret(m.Groups["name"].Value) ? m.Groups["lead"].Value + Hidden : m.Value);
    }

    /// Whether a member or parameter of this name carries a credential.
    public static bool IsSecret(string name)
    {
        foreach (var part in SecretParts)
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        var words = Words(name);
        for (var i = 0; i < words.Count; i++)
        {
            if (SecretWords.Contains(words[i])) return true;
            if (i > 0 && words[i] is "key" or "id" && KeyOwners.Contains(words[i - 1])) return true;
        }
        return words.Contains("apikey");
    }

    private static string Cut(string text, int maxLength) =>
        text.Length <= maxLength ? text : string.Concat(text.AsSpan(0, maxLength), "…(", text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " chars)");

    // The name's words in lower case: split at anything but letters and digits, at a lower-case
    // letter followed by an upper-case one, and between letters and digits.
    private static List<string> Words(string name)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (!char.IsLetterOrDigit(c))
            {
                Flush();
                continue;
            }
            if (word.Length > 0)
            {
                var previous = name[i - 1];
                if ((char.IsLower(previous) && char.IsUpper(c)) || char.IsDigit(previous) != char.IsDigit(c)) Flush();
            }
            word.Append(char.ToLowerInvariant(c));
        }
        Flush();
        return words;

        void Flush()
        {
            if (word.Length > 0) words.Add(word.ToString());
            word.Clear();
        }
    }

    // Hides credentials below the node; answers whether anything was hidden.
    private static bool Hide(JsonNode node)
    {
        var hidden = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToArray())
                {
                    if (IsSecret(name))
                    {
                        obj[name] = Hidden;
                        hidden = true;
                    }
                    else if (obj[name] is { } child && Visit(child, replaced => obj[name] = replaced))
                    {
                        hidden = true;
                    }
                }
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    var at = i;
                    if (array[i] is { } item && Visit(item, replaced => array[at] = replaced)) hidden = true;
                }
                break;
        }
        return hidden;
    }

    // A string value is replaced by its redacted text when that differs; containers are walked.
    private static bool Visit(JsonNode child, Action<string> replace)
    {
        if (child is not JsonValue) return Hide(child);
        if (HideInText(child) is not { } redacted) return false;
        replace(redacted);
        return true;
    }

    // A string value holding an address with a signature or credential query, redacted; else null.
    private static string? HideInText(JsonNode value)
    {
        if (value.GetValueKind() != JsonValueKind.String) return null;
        var text = value.GetValue<string>();
        var redacted = RedactText(text);
        return redacted == text ? null : redacted;
    }

    [GeneratedRegex(@"/[0-9a-fA-F]{32}/(?<time>[0-9a-fA-F]{1,16})/")]
    private static partial Regex SignedPath();

    [GeneratedRegex(@"(?<lead>[?&;](?<name>[^=&?#\s""]+)=)[^&#\s""]*")]
    private static partial Regex QueryParameter();
}
