/*
 * Builds a lit-up battle scene from model files, freezes what would move by itself, and compares a
 * screenshot with a stored picture. Two cameras share the frame: one sees only the battle layer in
 * perspective, the other lays a bar over it from layer 5. Layers, masks and depths together decide
 * what each camera shows and in which order. The log is captured for the whole run, so a shader
 * that fails to compile is reported as such besides any difference in the picture.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Models;
using GameHost.Engine.Particles;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Testing;
using Xunit.Abstractions;

namespace GameHost.Engine.Raylib.Tests;

/// Draws a small battle world in a window (two models on the ground, a burst of particles, fog,
/// an interface camera above it) and compares the screenshot with the committed reference. Run
/// with UPDATE_SNAPSHOTS=1 to write the reference again (then look at it before committing it).
public sealed class WorldSnapshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// The compiler fills in this source file's path, so the reference is found beside the source
    /// and not in the build output, where the models are read from.
    /// </summary>
    private static string SnapshotDir([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Snapshots");

    private static Model Load(string name) =>
        Model.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Models", name + "_model.glb")), name);

    [VirtualScreenFact]
    public void The_battle_world_draws_under_the_interface_as_in_the_reference_picture()
    {
        VirtualScreen.Ensure(out _);
        var reference = Path.Combine(SnapshotDir(), "world.png");
        var actual = Path.Combine(Path.GetTempPath(), $"gamehost-world-{Environment.ProcessId}.png");
        // Opened before the window, so that messages from the window's start are captured too.
        using var log = new GameHost.Foundation.Logging.LogCapture();
        using (var host = new RaylibHost(640, 360, "world") { KeepLastFrame = true })
        {
            const int battle = 8;
            LayerMask.SetName(battle, "Battle");
            var camObj = new SceneObject("BattleCamera");
            var cam = camObj.AddComponent<Camera>();
            cam.Orthographic = false;
            cam.FieldOfView = 40;
            // A mask has one bit for each layer: 1 << 8 is 256 and selects the battle layer alone,
            // which keeps the interface out of this camera.
            cam.CullingMask = 1 << battle;
            cam.Depth = -1;
            cam.BackgroundColor = new Color(0.55f, 0.7f, 0.9f, 1);
            camObj.Transform.Position = new Vector3(0, 2.2f, -7);
            camObj.Transform.LookAt(new Vector3(0, 0.8f, 0));
            // Linear fog runs from none at 6 to full at 14; at a distance of 7 it is (7 - 6) / (14
            // - 6), or one eighth. Its colour equals the background, so distant ground fades into
            // the sky without an edge.
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogStartDistance = 6;
            RenderSettings.FogEndDistance = 14;
            RenderSettings.FogColor = cam.BackgroundColor;

            foreach (var (name, x, turn) in new[] { ("ground", 0f, 0f), ("hero", -1.5f, 90f), ("monster", 1.5f, -90f) })
            {
                var o = Load(name).Instantiate();
                o.Transform.Position = new Vector3(x, 0, name == "ground" ? 2 : 0);
                o.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
                // Layers are set object by object, so every part of the model needs it, inactive
                // ones included; a part left on another layer would be missing from the battle
                // camera's picture.
                foreach (var t in o.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = battle;
                // the window's frames take wall-clock time: keep the picture still
                if (o.GetComponent<Engine.Animation.Animator>() is { } animator) animator.Enabled = false;
            }

            var fx = new SceneObject("Hit") { Layer = battle };
            // Inactive while it is being set up, so the particle system wakes only once its seed,
            // burst and renderer are in place.
            fx.SetActive(false);
            fx.Transform.Position = new Vector3(0.9f, 1.1f, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            // A fixed seed gives the same particles on each run, which the comparison with a
            // stored picture depends on.
            ps.RandomSeed = 3;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.2f;
            ps.RateOverTime = 0;
            // With no steady rate, the 40 particles of this burst at time 0 are all there is.
            ps.Bursts = [new ParticleBurst(0, 40)];
            ps.StartSpeed = new MinMaxValue(1, 2);
            ps.StartSize = new MinMaxValue(0.15f, 0.35f);
            ps.StartLifetime = 2;
            ps.StartColor = new Color(1, 0.8f, 0.2f, 1);
            ps.ColorOverLifetime = true;
            ps.ColorAtEnd = new Color(1, 0.2f, 0.1f, 0);
            fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find("Particles/Additive")!);
            fx.SetActive(true);
            // Moves the effect on by a fixed time: at 0.4 of a 2 second lifetime the particles are
            // a fifth of the way to their end colour.
            ps.Simulate(0.4f);

            // the interface camera draws above the world: a bar across the top
            var uiCamObj = new SceneObject("UICamera");
            var uiCam = uiCamObj.AddComponent<Camera>();
            // Clears depth only. Clearing colour here would wipe out the world drawn before it.
            uiCam.ClearFlags = CameraClearFlags.Depth;
            uiCam.CullingMask = 1 << 5;
            var canvasObj = new SceneObject("Canvas", rect: true) { Layer = 5 };
            var canvas = canvasObj.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = uiCam;
            var bar = new SceneObject("Bar", rect: true) { Layer = 5 };
            bar.Transform.SetParent(canvasObj.Transform, false);
            // The anchors span the full width at the top edge, so a size of (0, 40) means as wide
            // as the canvas and 40 high; the pivot at the top makes the bar hang down from that
            // edge.
            bar.RectTransform!.AnchorMin = new Vector2(0, 1);
            bar.RectTransform.AnchorMax = new Vector2(1, 1);
            bar.RectTransform.Pivot = new Vector2(0.5f, 1);
            bar.RectTransform.SizeDelta = new Vector2(0, 40);
            bar.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f, 0.85f);

            host.Run(10);
            host.SaveScreenshot(actual);
        }
        // Checked before the picture, because it names the cause when a broken shader has spoiled
        // the drawing.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("did not compile", StringComparison.Ordinal));
        Snapshot.Matches(actual, reference, output);
    }
}
