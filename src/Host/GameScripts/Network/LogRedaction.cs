using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameHost.Host;

/// Makes message texts fit for the log: members whose names speak of tokens, passwords or
/// secrets lose their values, and long texts are cut.
internal static class LogRedaction
{
    public const int MaxLength = 1024;
    private const string Hidden = "***";

    private static readonly string[] SecretWords = ["token", "password", "secret"];

    private static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Redact(string? json)
    {
        if (string.IsNullOrEmpty(json)) return "";
        string text;
        try
        {
            var node = JsonNode.Parse(json);
            text = node is null ? json : Hide(node) ? node.ToJsonString(Compact) : json;
        }
        catch (JsonException)
        {
            text = json;
        }
        catch (InvalidOperationException)
        {
            text = json;
        }
        return text.Length <= MaxLength ? text : string.Concat(text.AsSpan(0, MaxLength), "…(", text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " chars)");
    }

    // Hides secret members below the node; answers whether anything was hidden.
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
                    else if (obj[name] is { } child && Hide(child))
                    {
                        hidden = true;
                    }
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                    if (item is not null && Hide(item)) hidden = true;
                break;
        }
        return hidden;
    }

    private static bool IsSecret(string name)
    {
        foreach (var word in SecretWords)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
