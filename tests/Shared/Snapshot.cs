using GameHost.Engine.Raylib;
using Xunit.Abstractions;

namespace GameHost.Testing;

/// Compares a drawn picture with its committed reference, with a tolerance per colour channel and
/// a largest share of differing pixels. With UPDATE_SNAPSHOTS=1 the drawn picture becomes the
/// reference instead.
internal static class Snapshot
{
    public static void Matches(string actual, string reference, ITestOutputHelper output,
        int channelTolerance = 40, double maxDifferingFraction = 0.01)
    {
        output.WriteLine("drawn: " + actual);
        if (Environment.GetEnvironmentVariable("UPDATE_SNAPSHOTS") == "1")
        {
            File.Copy(actual, reference, overwrite: true);
            output.WriteLine("reference written: " + reference);
            return;
        }
        Assert.True(File.Exists(reference), $"no reference picture {reference}: run once with UPDATE_SNAPSHOTS=1");
        var a = RaylibImages.Decode(File.ReadAllBytes(actual)) ?? throw new InvalidDataException($"{actual} does not decode");
        var b = RaylibImages.Decode(File.ReadAllBytes(reference)) ?? throw new InvalidDataException($"{reference} does not decode");
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        var differing = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                if (Math.Abs(a.Pixels[i + c] - b.Pixels[i + c]) > channelTolerance)
                {
                    differing++;
                    break;
                }
            }
        }
        var fraction = differing / (double)(a.Width * a.Height);
        output.WriteLine($"differing pixels: {differing} ({fraction:P2})");
        Assert.True(fraction <= maxDifferingFraction, $"{fraction:P2} of the pixels differ from {reference}; the picture drawn is {actual}");
    }
}
