using System.Runtime.CompilerServices;

namespace GameHost.EndToEnd.Tests.Harness;

/// Compares a frame the window drew with the committed reference image of that name in the
/// References folder beside the calling test. GAMEHOST_UPDATE_SCREENSHOTS=1 writes the frame as
/// the new reference instead.
internal static class ScreenReference
{
    public const string UpdateVariable = "GAMEHOST_UPDATE_SCREENSHOTS";

    public static void Matches(string shot, string name, [CallerFilePath] string source = "")
    {
        var reference = Path.Combine(Path.GetDirectoryName(source)!, "References", name);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.Copy(shot, reference, overwrite: true);
            return;
        }
        Assert.True(File.Exists(reference), $"no reference image {reference}: run the test with {UpdateVariable}=1 to make it");
        // The frame-rate overlay's figures change from run to run: its corner is left out.
        var overlay = (1334 / 2 + 200, 0, 250, 200);
        var difference = PngImage.Load(shot).DifferentPixels(PngImage.Load(reference), tolerance: 24, overlay);
        Assert.True(difference < 0.01,
            $"{difference:P2} of the pixels differ from {reference} (the new frame is {shot}; {UpdateVariable}=1 accepts it)");
    }
}
