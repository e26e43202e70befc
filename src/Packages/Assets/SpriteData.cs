using System.Text.Json;
using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// Sprite data of an image, from its ".sprite" sidecar:
/// { "rect": [x, y, width, height], "pivot": [x, y], "border": [left, bottom, right, top] }.
/// Every member is optional; rect is in pixels (absent: the whole image), pivot is 0..1 of the
/// rect (absent: the centre), border in pixels (absent: none).
public sealed record SpriteData(float[]? Rect, float PivotX, float PivotY, float[] Border)
{
    public static SpriteData Parse(ReadOnlySpan<byte> json, string what)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            var rect = Numbers(root, "rect", 4);
            var pivot = Numbers(root, "pivot", 2) ?? [0.5f, 0.5f];
            var border = Numbers(root, "border", 4) ?? [0f, 0f, 0f, 0f];
            return new SpriteData(rect, pivot[0], pivot[1], border);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new PackageFileException($"{what}: sprite data is not valid: {e.Message}");
        }
    }

    private static float[]? Numbers(JsonElement root, string name, int count)
    {
        if (!root.TryGetProperty(name, out var list)) return null;
        var values = list.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        if (values.Length != count) throw new FormatException($"\"{name}\" needs {count} numbers");
        return values;
    }
}
