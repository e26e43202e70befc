using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Four JSON tables for the scripts and the host: the settings, the local settings and two
/// language tables, with the lookup of a message text in the player's language (preference
/// "Language"). The flat language table (key → text) wins over the nested one (key → language
/// code → text) once it has been written.
[ScriptBound]
public static class ClientSettings
{
    static ClientSettings() => SetDefaults();

    /// The text "BundleVersion", a key name for the scripts; the host does not read it.
    public static string BundleVersion;
    /// The text "UpdateMode", a key name for the scripts; the host does not read it.
    public static string UpdateMode;
    /// The text "ResVersion", a key name for the scripts; the host does not read it.
    public static string ResVersion;
    /// The text "LuaBundleMode", a key name for the scripts; the host does not read it.
    public static string LuaBundleMode;
    /// The text "AUTH_TOKEN", a key name for the scripts; the host does not read it.
    public static string AUTH_TOKEN;
    /// A switch kept for the scripts (false at the start); the host does not read it.
    public static bool NeedUpdate;

    private const string LanguagePreference = "Language";

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    private static JsonNode? settings;
    private static JsonNode? local_settings;

    /// The nested language table: message key → { language code → text }.
    public static JsonNode? langObj;

    /// The flat language table: message key → text in the player's language.
    public static JsonNode? langObj2;

    /// Replaces the settings table. The line logged names the table's keys only: settings may
    /// carry tokens. A text that is not JSON raises and keeps the old table.
    public static void WriteSettings(string? text)
    {
        EngineLog.Info("ReadVersionSetttings:" + Summary(text));
        settings = ParseOrThrow(text);
    }

    /// Replaces the local settings table; a text that is not JSON raises and keeps the old table.
    public static void WriteLocalSettings(string? text) => local_settings = ParseOrThrow(text);

    /// Replaces the nested language table; a text that is not JSON is logged and keeps the old one.
    public static void WriteLangSetttings(string? text)
    {
        EngineLog.Info("WriteLangSetttings:" + text);
        if (TryParse(text, out var table)) langObj = table;
    }

    /// Replaces the flat language table; a text that is not JSON is logged and keeps the old one.
    public static void WriteLangSetttings2(string? text)
    {
        if (TryParse(text, out var table)) langObj2 = table;
    }

    /// The text of settings[<paramref name="key"/>]; "" for a null value.
    public static string GetKey(string key) => TextAt(settings, key, "settings") ?? "";

    /// The text of local_settings[<paramref name="key"/>]; "" before any local settings were
    /// written and for a null value.
    public static string GetValue(string key) => local_settings is null ? "" : TextAt(local_settings, key, "local settings") ?? "";

    /// The channel type of the local settings ("type"); "1" for a null value.
    public static string GetSocketType() => TextAt(local_settings, "type", "local settings") ?? "1";

    /// The text of <paramref name="message"/> in the player's language. Once the flat table is
    /// written it alone answers: "" for a key it lacks, <paramref name="defaultMess"/> for an entry
    /// that is not a text. Otherwise the nested table answers, <paramref name="defaultMess"/> where
    /// it holds no text. Never raises, whatever the tables hold.
    public static string getMessageByLang(string? message, string? defaultMess)
    {
        var fallback = defaultMess ?? "";
        if (message is null) return fallback;
        if (langObj2 is not null)
        {
            if (langObj2 is not JsonObject flat || !flat.TryGetPropertyValue(message, out var entry)) return "";
            return TextOnly(entry) ?? fallback;
        }
        if (langObj is not JsonObject nested) return fallback;
        if (!nested.TryGetPropertyValue(message, out var byLang) || byLang is not JsonObject texts) return fallback;
        var lang = Preferences.GetString(LanguagePreference);
        if (texts.TryGetPropertyValue(lang, out var own) && TextOnly(own) is { } ownText) return ownText;
        if (texts.TryGetPropertyValue("en", out var en) && TextOnly(en) is { } enText) return enText;
        return fallback;
    }

    /// Back to no tables at all and the key texts the program starts with (tests).
    internal static void ResetForTests() => SetDefaults();

    [MemberNotNull(nameof(BundleVersion), nameof(UpdateMode), nameof(ResVersion), nameof(LuaBundleMode), nameof(AUTH_TOKEN))]
    private static void SetDefaults()
    {
        BundleVersion = "BundleVersion";
        UpdateMode = "UpdateMode";
        ResVersion = "ResVersion";
        LuaBundleMode = "LuaBundleMode";
        AUTH_TOKEN = "AUTH_TOKEN";
        settings = local_settings = langObj = langObj2 = null;
        NeedUpdate = false;
    }

    private static string? TextOnly(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// The text of a value: a string as it is, any other value as its JSON text; null for null.
    internal static string? TextOf(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    private static string? TextAt(JsonNode? table, string key, string what)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (table is null) throw new InvalidOperationException($"the {what} have not been written yet");
        if (table is not JsonObject obj) throw new InvalidOperationException($"the {what} are not a JSON object");
        if (!obj.TryGetPropertyValue(key, out var value)) throw new KeyNotFoundException($"the {what} have no key \"{key}\"");
        return TextOf(value);
    }

    private static JsonNode ParseOrThrow(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new JsonObject();
        return JsonNode.Parse(text, NodeOptions, DocumentOptions) ?? new JsonObject();
    }

    private static bool TryParse(string? text, out JsonNode table)
    {
        try
        {
            table = ParseOrThrow(text);
            return true;
        }
        catch (JsonException e)
        {
            EngineLog.Info(text ?? "");
            EngineLog.Info(e.Message);
            table = null!;
            return false;
        }
    }

    private static string Summary(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "(empty)";
        var length = Encoding.UTF8.GetByteCount(text);
        try
        {
            if (JsonNode.Parse(text, NodeOptions, DocumentOptions) is JsonObject obj)
                return "{" + string.Join(",", obj.Select(static p => p.Key)) + "} (" + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)";
        }
        catch (JsonException)
        {
            return "(not JSON, " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)";
        }
        return "(" + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes)";
    }
}
