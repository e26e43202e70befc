/*
 * Runs a toggle inside a host that has the default package and a generated click sound, and clicks
 * it twice through simulated mouse input. The BeforeFrame handler copies the local pointer state
 * into Input ahead of a frame, so the test changes the tuple and then steps.
 */
using System.Numerics;
using GameHost.Engine.Audio;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;
using GameHost.Host.Tests.Resources;
using GameHost.Testing;

namespace GameHost.Host.Tests.UIExtends;

public sealed class MyToggleTests
{
    [Fact]
    public void Every_click_turns_the_toggle_and_plays_the_click_sound()
    {
        using var run = new DefaultPackageRun(world => world.Put($"assets/sound/{MyToggle.ClickSound}.wav", SoundBytes.Wav(0.2f)));
        var host = run.Run.Host;
        var pointer = (Position: new Vector2(667, 375), Down: false);
        // The lambda captures the variable itself, so later writes to pointer.Down reach the next
        // frame.
        host.BeforeFrame += () =>
        {
            Input.SetMousePosition(pointer.Position);
            Input.SetMouseButton(0, pointer.Down);
        };
        var canvas = host.Scene.Create("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        host.Scene.Create("EventSystem").AddComponent<EventSystem>();
        var o = host.Scene.Create("toggle", canvas.Transform, rect: true);
        o.RectTransform!.SizeDelta = new Vector2(100, 100);
        o.AddComponent<Image>();
        var toggle = o.AddComponent<MyToggle>();
        host.Step();

        var states = new List<bool>();
        for (var i = 0; i < 2; i++)
        {
            pointer.Down = true;
            // Press and release need a frame each; otherwise the event system would never see the
            // button down.
            host.Step();
            pointer.Down = false;
            host.Step();
            states.Add(toggle.IsOn);
        }

        Assert.Equal([true, false], states);
        var device = (NullAudioDevice)AudioSystem.Require().Device;
        // The device records what was played, so two clicks must leave exactly two entries for the
        // clip.
        Assert.Equal(2, device.Plays.Count(p => p.Clip == MyToggle.ClickSound));
    }
}
