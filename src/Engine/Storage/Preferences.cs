using GameHost.Foundation.Scripting;

namespace GameHost.Engine.Storage;

/// The preferences store: string, integer and float values by key, kept in a JSON file. Every
/// change is written to a temporary file that then replaces the store, so the file on disk is
/// always a whole store, never a half-written one.
public static class Preferences
{
    // The current engine's store (see PreferenceStore).
    private static PreferenceStore Now => EngineState.Current.Preferences;

    /// The file the store lives in, or null for a store kept in memory only.
    [HostOnly]
    public static string? FilePath => Now.FilePath;

    /// Opens the store at <paramref name="path"/> (null: in memory only). A missing file is an
    /// empty store; an unreadable one is kept aside as "*.corrupt" and the store starts empty.
    [HostOnly]
    public static void Open(string? path) => Now.Open(path);

    /// Whether the store holds the key.
    public static bool HasKey(string key) => Now.HasKey(key);

    /// The text stored under the key (a number as its text), or <paramref name="defaultValue"/>.
    public static string GetString(string key, string defaultValue = "") => Now.GetString(key, defaultValue);

    /// The whole number stored under the key (a text holding one is read too), or <paramref name="defaultValue"/>.
    public static int GetInt(string key, int defaultValue = 0) => Now.GetInt(key, defaultValue);

    /// The number stored under the key (a text holding one is read too), or <paramref name="defaultValue"/>.
    public static float GetFloat(string key, float defaultValue = 0f) => Now.GetFloat(key, defaultValue);

    /// Stores the text under the key (nil as "") and writes the store.
    public static void SetString(string key, string? value) => Now.SetString(key, value);
    /// Stores the whole number under the key and writes the store.
    public static void SetInt(string key, int value) => Now.SetInt(key, value);
    /// Stores the number under the key and writes the store.
    public static void SetFloat(string key, float value) => Now.SetFloat(key, value);

    /// Removes the key and writes the store.
    public static void DeleteKey(string key) => Now.DeleteKey(key);

    /// Removes every key and writes the store.
    public static void DeleteAll() => Now.DeleteAll();

    /// Writes the store now (every change already does).
    public static void Save() => Now.Save();
}
