using GameHost.Engine.Raylib;
using Xunit.Abstractions;

namespace GameHost.Testing;

/// Compares a drawn picture with its committed reference, with a tolerance per colour channel and
/// a largest share of differing pixels, leaving out the given rectangles (x, y from the top left,
/// width, height: parts that change from run to run). With UPDATE_SNAPSHOTS=1 (or
/// GAMEHOST_UPDATE_SCREENSHOTS=1) the drawn picture becomes the reference instead.
internal static class Snapshot
{
    public static void Matches(string actual, string reference, ITestOutputHelper output,
        int channelTolerance = 40, double maxDifferingFraction = 0.01, params (int X, int Y, int Width, int Height)[] ignored)
    {
        output.WriteLine("drawn: " + actual);
        if (Environment.GetEnvironmentVariable("UPDATE_SNAPSHOTS") == "1" || Environment.GetEnvironmentVariable("GAMEHOST_UPDATE_SCREENSHOTS") == "1")
        {
            File.Copy(actual, reference, overwrite: true);
            output.WriteLine("reference written: " + reference);
            return;
        }
        Assert.True(File.Exists(reference), $"no reference picture {reference}: run once with UPDATE_SNAPSHOTS=1");
        var (differing, _, pixels) = Compare(actual, reference, channelTolerance, null, ignored);
        var fraction = differing / (double)pixels;
        output.WriteLine($"differing pixels: {differing} ({fraction:P2})");
        Assert.True(fraction <= maxDifferingFraction, $"{fraction:P2} of the pixels differ from {reference}; the picture drawn is {actual}");
    }

    /// The colour of a pixel of a written picture (x, y from the top left).
    public static (int R, int G, int B) PixelAt(string file, int x, int y)
    {
        var image = RaylibImages.Decode(File.ReadAllBytes(file)) ?? throw new InvalidDataException($"{file} does not decode");
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// How many pixels of <paramref name="actual"/> differ from <paramref name="reference"/> by more
    /// than the tolerance in a channel, and their share of the pixels compared: those inside
    /// <paramref name="only"/> when it is given, all others, less the ignored rectangles; and the
    /// pictures' size in pixels.
    public static (int Differing, double Fraction, int Pixels) Compare(string actual, string reference, int channelTolerance,
        (int X, int Y, int Width, int Height)? only, params (int X, int Y, int Width, int Height)[] ignored)
    {
        var a = RaylibImages.Decode(File.ReadAllBytes(actual)) ?? throw new InvalidDataException($"{actual} does not decode");
        var b = RaylibImages.Decode(File.ReadAllBytes(reference)) ?? throw new InvalidDataException($"{reference} does not decode");
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        int differing = 0, compared = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            // decoded rows run from the bottom up
            int x = i / 4 % a.Width, y = a.Height - 1 - i / 4 / a.Width;
            if (only is { } o && (x < o.X || x >= o.X + o.Width || y < o.Y || y >= o.Y + o.Height)) continue;
            if (ignored.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height)) continue;
            compared++;
            for (var c = 0; c < 3; c++)
            {
                if (Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]) > channelTolerance)
                {
                    differing++;
                    break;
                }
            }
        }
        return (differing, compared == 0 ? 0 : differing / (double)compared, a.Width * a.Height);
    }
}
