using System.Numerics;
using System.Text.Json;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Typography;

namespace GameHost.Host;

/// A small toolbox for the scripts: small JSON objects of numbers, random numbers from one shared
/// generator, colour parsing, shader re-binding and immediate removal of an object's children.
[ScriptBound]
public static class Helper
{
    /// The one random generator of the host and the scripts.
    internal static readonly Random random = new();

    /// The first key of a JSON object of integers, or null for an empty text, "null" or an empty object.
    public static string? Parse(string? str)
    {
        var map = Read<int>(str);
        if (map is null) return null;
        foreach (var key in map.Keys) return key;
        return null;
    }

    /// The number under <paramref name="type"/> in a JSON object of numbers, or 0 when the text is
    /// empty or "null" or the key is missing.
    public static float Parse(string? str, string type)
    {
        var map = Read<float>(str);
        return map is not null && map.TryGetValue(type, out var v) ? v : 0f;
    }

    /// A JSON object of numbers as a dictionary from key to number; absent for no text.
    public static Dictionary<string, float>? ParseDictionary(string? str) => Read<float>(str);

    /// A JSON object of integers as a dictionary from key to integer; absent for no text.
    public static Dictionary<string, int>? ParseDictionary2(string? str) => Read<int>(str);

    private static Dictionary<string, T>? Read<T>(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        // Member order is kept: the first key is the first member of the text.
        var map = JsonSerializer.Deserialize<Dictionary<string, T>>(str);
        return map;
    }

    /// A double in [0, 1).
    public static double Random() => random.NextDouble();

    /// An integer in [a, b); a = b gives a.
    public static int Random(int a, int b)
    {
        if (a > b) throw new ArgumentOutOfRangeException(nameof(a), $"the lower bound {a} is above the upper bound {b}");
        return a == b ? a : random.Next(a, b);
    }

    /// A number in [<paramref name="minValue"/>, <paramref name="maxValue"/>).
    public static float Random(double minValue, double maxValue) =>
        (float)((maxValue - minValue) * random.NextDouble() + minValue);

    /// A vector with x in [<paramref name="minX"/>, <paramref name="maxX"/>), y in [<paramref name="minY"/>, <paramref name="maxY"/>) and z 0.
    public static Vector3 Random(double minX, double maxX, double minY, double maxY)
    {
        var x = Random(minX, maxX);
        var y = Random(minY, maxY);
        return new Vector3(x, y, 0);
    }

    /// The colour of an HTML colour text, or transparent black when it does not parse.
    public static Color GetColor(string colorStr = "#FFB500") =>
        Color.TryParseHtml(colorStr, out var c) ? c : new Color(0, 0, 0, 0);

    /// Re-binds to the engine's shaders of the same names the shared materials of the renderers on
    /// the object and its active descendants, then the materials of its texts; a material whose
    /// shader the engine does not know stays.
    public static void RefreshShader(SceneObject? kRootGO)
    {
        if (kRootGO is null) return;
        foreach (var renderer in kRootGO.GetComponentsInChildren<Renderer>())
            UIHelper.RebindShared(renderer);
        foreach (var text in kRootGO.GetComponentsInChildren<Text>())
            if (text.Material is { IsAlive: true } material) UIHelper.Rebind(material);
    }

    /// Destroys at once every child of <paramref name="go"/> not named <paramref name="exceptName"/>;
    /// without a name every child goes, unnamed ones too.
    public static void ClearChild(SceneObject? go, string? exceptName = null)
    {
        if (go is null) return;
        var t = go.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name != exceptName) EngineObject.DestroyImmediate(child);
        }
    }
}
