using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Scripting;
using GameHost.Foundation.Storage;

namespace GameHost.Engine.Storage;

/// The preferences store: string, integer and float values by key, kept in a JSON file. Every
/// change is written to a temporary file that then replaces the store, so the file on disk is
/// always a whole store, never a half-written one.
public static class Preferences
{
    private static readonly object Gate = new();
    private static Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private static string? _path;

    /// The file the store lives in, or null for a store kept in memory only.
    [HostOnly]
    public static string? FilePath
    {
        get { lock (Gate) return _path; }
    }

    /// Opens the store at <paramref name="path"/> (null: in memory only). A missing file is an
    /// empty store; an unreadable one is kept aside as "*.corrupt" and the store starts empty.
    [HostOnly]
    public static void Open(string? path)
    {
        lock (Gate)
        {
            _path = path;
            _values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            if (path is null || !File.Exists(path)) return;
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                {
                    foreach (var (key, value) in obj) _values[key] = value?.DeepClone();
                    return;
                }
                throw new JsonException("the store is not a JSON object");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"preferences at {path} could not be read ({e.Message}); starting empty");
                try { File.Copy(path, path + ".corrupt", overwrite: true); } catch (IOException) { }
            }
        }
    }

    /// Whether the store holds the key.
    public static bool HasKey(string key)
    {
        lock (Gate) return _values.ContainsKey(key);
    }

    /// The text stored under the key (a number as its text), or <paramref name="defaultValue"/>.
    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var node) || node is null) return defaultValue;
            return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
        }
    }

    /// The whole number stored under the key (a text holding one is read too), or <paramref name="defaultValue"/>.
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var node) || node is not JsonValue v) return defaultValue;
            if (v.TryGetValue<int>(out var i)) return i;
            if (v.TryGetValue<double>(out var d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
            return v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : defaultValue;
        }
    }

    /// The number stored under the key (a text holding one is read too), or <paramref name="defaultValue"/>.
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            if (!_values.TryGetValue(key, out var node) || node is not JsonValue v) return defaultValue;
            if (v.TryGetValue<double>(out var d)) return (float)d;
            return v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
        }
    }

    /// Stores the text under the key (nil as "") and writes the store.
    public static void SetString(string key, string? value) => Set(key, JsonValue.Create(value ?? ""));
    /// Stores the whole number under the key and writes the store.
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    /// Stores the number under the key and writes the store.
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    /// Removes the key and writes the store.
    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (_values.Remove(key)) SaveLocked();
        }
    }

    /// Removes every key and writes the store.
    public static void DeleteAll()
    {
        lock (Gate)
        {
            _values.Clear();
            SaveLocked();
        }
    }

    /// Writes the store now (every change already does).
    public static void Save()
    {
        lock (Gate) SaveLocked();
    }

    private static void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            _values[key] = value;
            SaveLocked();
        }
    }

    private static void SaveLocked()
    {
        if (_path is null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
        var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        AtomicFile.WriteAllText(_path, text);
    }
}
