using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Storage;

namespace GameHost.Engine.Storage;

/// One engine's preferences store (what <see cref="Preferences"/> shows the game): string,
/// integer and float values by key, kept in a JSON file. Every change is written to a temporary
/// file that then replaces the store, so the file on disk is always a whole store, never a
/// half-written one.
public sealed class PreferenceStore
{
    private readonly Lock _gate = new();
    private Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private string? _path;

    /// The file the store lives in, or null for a store kept in memory only.
    public string? FilePath
    {
        get { lock (_gate) return _path; }
    }

    /// Opens the store at <paramref name="path"/> (null: in memory only). A missing file is an
    /// empty store; an unreadable one is kept aside as "*.corrupt" and the store starts empty.
    public void Open(string? path)
    {
        lock (_gate)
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

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var node) || node is null) return defaultValue;
            return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var node) || node is not JsonValue v) return defaultValue;
            if (v.TryGetValue<int>(out var i)) return i;
            if (v.TryGetValue<double>(out var d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
            return v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var node) || node is not JsonValue v) return defaultValue;
            if (v.TryGetValue<double>(out var d)) return (float)d;
            return v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
        }
    }

    public void SetString(string key, string? value) => Set(key, JsonValue.Create(value ?? ""));
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            SaveLocked();
        }
    }

    /// Writes the store now (every change already does).
    public void Save()
    {
        lock (_gate) SaveLocked();
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            SaveLocked();
        }
    }

    private void SaveLocked()
    {
        if (_path is null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v?.DeepClone();
        var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        AtomicFile.WriteAllText(_path, text);
    }
}
