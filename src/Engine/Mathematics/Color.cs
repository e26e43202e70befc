using System.Globalization;

namespace GameHost.Engine.Mathematics;

/// An RGBA colour with float channels from 0 to 1.
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// A colour of the four channels, from 0 to 1 (opaque when <paramref name="a"/> is left out).
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    /// Opaque white (1, 1, 1, 1).
    public static Color White => new(1, 1, 1, 1);
    /// Opaque black (0, 0, 0, 1).
    public static Color Black => new(0, 0, 0, 1);
    /// Transparent black (0, 0, 0, 0).
    public static Color Clear => new(0, 0, 0, 0);
    /// Opaque red (1, 0, 0, 1).
    public static Color Red => new(1, 0, 0, 1);
    /// Opaque green (0, 1, 0, 1).
    public static Color Green => new(0, 1, 0, 1);
    /// Opaque blue (0, 0, 1, 1).
    public static Color Blue => new(0, 0, 1, 1);
    /// Opaque middle grey (0.5, 0.5, 0.5, 1).
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);

    /// The two colours multiplied channel by channel (<c>a * b</c>).
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// The colour <paramref name="t"/> of the way from <paramref name="x"/> to <paramref name="y"/>, <paramref name="t"/> held within 0 to 1.
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }

    /// Blends without clamping <paramref name="t"/>, so eases that overshoot carry the colour past both ends.
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    /// <summary>
    /// Packed as 0xRRGGBBAA and matched in any case. These are the HTML values, so "green" is the
    /// half-bright 0x008000, while the Green property equals "lime".
    /// </summary>
    private static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF, ["darkblue"] = 0x0000A0FF,
        ["lightblue"] = 0xADD8E6FF, ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF, ["lime"] = 0x00FF00FF,
        ["fuchsia"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF, ["silver"] = 0xC0C0C0FF, ["grey"] = 0x808080FF,
        ["gray"] = 0x808080FF, ["black"] = 0x000000FF, ["orange"] = 0xFFA500FF, ["brown"] = 0xA52A2AFF,
        ["maroon"] = 0x800000FF, ["green"] = 0x008000FF, ["olive"] = 0x808000FF, ["navy"] = 0x000080FF,
        ["teal"] = 0x008080FF, ["aqua"] = 0x00FFFFFF, ["magenta"] = 0xFF00FFFF,
    };

    /// Parses an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (hex digits in any case; the
    /// six- and eight-digit forms also without "#") or a colour name such as "red".
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Failure also leaves white in the result, so callers that ignore the answer still get a
        // visible colour.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        uint v;
        // Names are tried only without "#"; a text that is no name goes on to the hex check, so
        // "FF8800" still parses.
        if (text[0] != '#' && Named.TryGetValue(text, out v))
        {
            color = FromRgba(v);
            return true;
        }
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        // The short forms need their "#": "#F80" passes and "F80" fails.
        if (s.Length is not (6 or 8) && (text[0] != '#' || s.Length is not (3 or 4))) return false;
        // Checking the digits first means the parse below cannot throw, and eight digits at most
        // fit a uint.
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        v = uint.Parse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        // Forms without alpha become opaque: "#F80" reads as 0xF80, turns into 0xF80F and expands
        // to 0xFF8800FF, while "FF8800" is shifted up a byte and gets 0xFF at the end.
        v = s.Length switch
        {
            3 => Expand((v << 4) | 0xF, 4),
            4 => Expand(v, 4),
            6 => (v << 8) | 0xFF,
            _ => v,
        };
        color = FromRgba(v);
        return true;
    }

    /// Doubles each hex digit of a short form: 0xF80F becomes 0xFF8800FF.
    private static uint Expand(uint v, int digits)
    {
        uint r = 0;
        for (var i = digits - 1; i >= 0; i--)
        {
            // Takes digits from the highest down and writes each into both halves of a byte, so 8
            // becomes 0x88.
            var d = (v >> (i * 4)) & 0xF;
            r = (r << 8) | (d << 4) | d;
        }
        return r;
    }

    private static Color FromRgba(uint v) =>
        new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);

    /// The colour as eight hexadecimal digits RRGGBBAA, without "#".
    public readonly string ToHtml() =>
        string.Create(CultureInfo.InvariantCulture, $"{ColorBytes.Of(R):X2}{ColorBytes.Of(G):X2}{ColorBytes.Of(B):X2}{ColorBytes.Of(A):X2}");


    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
