/*
 * Turns a flat JSON object into two dictionaries, one for integers and one for strings, and
 * answers typed reads from them. Load reads the file and passes its text to Parse, which checks
 * the whole object before it builds an instance, so a bad entry yields no partial result.
 * Unreadable files and bad content both surface as FormatException, so a caller has one kind of
 * failure to handle.
 */
using System.Text.Json;

namespace GameHost.Device.Manifest;

/// The application manifest's meta-data: keys with integer or string values. Reads follow the
/// phone's bundle: an absent key, or a value of the other kind, reads as 0 or as no text.
public sealed class ManifestMetaData
{
    /// <summary>
    /// A key sits in at most one of the two dictionaries, because Parse refuses repeats across
    /// both; Keys relies on this to list no key twice.
    /// </summary>
    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, string> _strings;

    private ManifestMetaData(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        _ints = ints;
        _strings = strings;
    }

    public static ManifestMetaData Empty { get; } = new(new(StringComparer.Ordinal), new(StringComparer.Ordinal));

    public IEnumerable<string> Keys => _ints.Keys.Concat(_strings.Keys);

    public bool ContainsKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>
    /// A stored 0 and an absent key look the same here; ContainsKey tells them apart, though it is
    /// also true for a string value.
    /// </summary>
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public string? GetString(string key) => _strings.TryGetValue(key, out var v) ? v : null;

    /// Reads a JSON object of key to value, each value a 32-bit integer or a string; anything
    /// else is a <see cref="FormatException"/> naming the key.
    public static ManifestMetaData Parse(string json, string source = "manifest")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{source}: the meta-data must be a JSON object");
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // EnumerateObject yields repeated names one by one, so without this check the last
                // value would win silently, or a key could hold both kinds.
                if (ints.ContainsKey(p.Name) || strings.ContainsKey(p.Name))
                    throw new FormatException($"{source}: key \"{p.Name}\" appears twice");
                switch (p.Value.ValueKind)
                {
                    // A number that does not fit, such as 3000000000 or 1.5, fails this guard and
                    // falls to the default case, as do true, null, arrays and nested objects.
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        ints[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        strings[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        throw new FormatException($"{source}: key \"{p.Name}\" must hold a 32-bit integer or a string");
                }
            }
            return new ManifestMetaData(ints, strings);
        }
    }

    public static ManifestMetaData Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"manifest {path}: cannot be read ({e.Message})", e);
        }
        // Parse stays outside the try because its errors already name the source, here the file's
        // path.
        return Parse(text, "manifest " + path);
    }
}
