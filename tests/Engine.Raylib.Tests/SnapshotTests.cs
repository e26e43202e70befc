/*
 * Builds a scene from a JSON template in a real window, saves the third frame and compares it with
 * the stored picture. The template names its pictures by address, and the nested resolver draws
 * them in code, so the result depends on no other asset files. The window is closed before the
 * comparison.
 */
using GameHost.Testing;
using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Templates;
using Xunit.Abstractions;
using Texture2D = GameHost.Engine.Rendering.Texture2D;
using Sprite = GameHost.Engine.Rendering.Sprite;

namespace GameHost.Engine.Raylib.Tests;

/// Draws a template holding one of every control in a window and compares the screenshot with
/// the committed reference. Run with UPDATE_SNAPSHOTS=1 to write the reference again (then look
/// at it before committing it).
public sealed unsafe class SnapshotTests(ITestOutputHelper output)
{

    private sealed class Assets : IAssetResolver
    {
        /// <summary>
        /// An address counts only together with the type asked for: "checker" as a Sprite gives
        /// null, like an unknown address.
        /// </summary>
        public object? Resolve(string address, Type type)
        {
            switch (address)
            {
                case "checker" when type == typeof(Texture2D):
                {
                    var t = new Texture2D(8, 8) { Name = "checker" };
                    // Light where x + y is even, so (0, 0) is light and (1, 0) blue.
                    for (var y = 0; y < 8; y++)
                        for (var x = 0; x < 8; x++)
                            t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(0.9f, 0.9f, 0.9f) : new Color(0.2f, 0.4f, 0.8f));
                    t.Apply();
                    return t;
                }
                case "frame" when type == typeof(Sprite):
                {
                    var t = new Texture2D(12, 12) { Name = "frame" };
                    // A yellow edge four pixels wide on each side leaves a dark 4 by 4 centre, x
                    // and y from 4 to 7.
                    for (var y = 0; y < 12; y++)
                        for (var x = 0; x < 12; x++)
                            t.SetPixel(x, y, x < 4 || y < 4 || x >= 8 || y >= 8 ? new Color(1f, 0.8f, 0.2f) : new Color(0.3f, 0.1f, 0.1f));
                    t.Apply();
                    // The border of 4 on each side matches the drawn edge. Change one without the
                    // other and a sliced image would stretch part of the edge.
                    return Sprite.Create(t, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 4, 4, 4));
                }
            }
            return null;
        }
    }

    /// <summary>
    /// The compiler passes this source file's path, so an updated reference lands in the source
    /// tree.
    /// </summary>
    private static string SnapshotDir([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Snapshots");

    [VirtualScreenFact]
    public void Every_control_draws_as_in_the_reference_picture()
    {
        var dir = SnapshotDir();
        var reference = Path.Combine(dir, "controls.png");
        // The process id keeps test runs at the same time from writing over each other's picture.
        var actual = Path.Combine(Path.GetTempPath(), $"gamehost-controls-{Environment.ProcessId}.png");
        using (var host = new RaylibHost(640, 400, "snapshot") { KeepLastFrame = true })
        {
            // The window must exist first, since the template's objects go into the running
            // engine's scene.
            Template.Load(Path.Combine(dir, "controls.json")).Instantiate(null, new Assets());
            host.Run(3);
            host.SaveScreenshot(actual);
        }
        Snapshot.Matches(actual, reference, output);
    }
}
