/*
 * Drives a real window with xdotool and checks what the interface's event handlers hear of it. The
 * test builds a canvas with three square targets, and Recorder components on them write clicks,
 * drops, drag ends and the Escape key into one shared list. Mouse and key events are sent between
 * calls to host.Step, so several can be waiting when a frame begins. Each section clears the list
 * first and then compares its whole content, so an extra or missing event fails as well as a wrong
 * order.
 */
using System.Numerics;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;
using GameHost.Testing;

namespace GameHost.Engine.Raylib.Tests;

/// What a person does with the window's mouse and keyboard between two frames reaches the
/// interface as it happened: quick clicks and key taps are each seen, and a drop lands where the
/// button was let go.
public sealed class WindowInputTests
{
    private sealed class Recorder : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string> Log = new();
        public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":click");
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) { }
        public void OnEndDrag(PointerEventData e) => Log.Add(Name + ":enddrag");
        public void OnDrop(PointerEventData e) => Log.Add(Name + ":drop");

        /// <summary>
        /// Input is global to the engine, not aimed at one object, so only the button reports the
        /// key; three recorders asking would log it three times.
        /// </summary>
        protected override void Update()
        {
            if (Name == "button" && Input.GetKeyDown(KeyCode.Escape)) Log.Add("escape");
        }
    }

    [XDoToolFact]
    public void Quick_clicks_key_taps_and_a_drop_moved_away_from_at_once_are_each_seen()
    {
        VirtualScreen.Ensure(out _);
        const string title = "window input";
        using var host = new RaylibHost(800, 600, title);
        var scene = host.Engine.Scene;
        var canvas = scene.Create("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        scene.Create("EventSystem").AddComponent<EventSystem>();
        var log = new List<string>();
        // Puts a 120 by 120 target at x from the canvas's centre. Each recorder gets the same
        // list, which is what makes the order between different objects visible.
        void Add(string name, float x)
        {
            var o = scene.Create(name, canvas.Transform, rect: true);
            o.RectTransform!.AnchoredPosition = new Vector2(x, 0);
            o.RectTransform.SizeDelta = new Vector2(120, 120);
            o.AddComponent<Image>();
            o.AddComponent<Recorder>().Log = log;
        }
        Add("button", 0);
        Add("card", -250);
        Add("slot", 250);
        host.Step(2);
        var window = XDoTool.Window(title);
        // window pixels from the top left; the canvas's centre is the window's
        string[] At(float x) => ["mousemove", "--window", window, (400 + x).ToString(System.Globalization.CultureInfo.InvariantCulture), "300"];

        XDoTool.Run(At(0));
        host.Step();
        for (var i = 0; i < 3; i++)
        {
            // A click presses and releases within one xdotool call, so both changes can fall
            // between two frames.
            XDoTool.Run("click", "1");
            host.Step(2);
        }
        Assert.Equal(["button:click", "button:click", "button:click"], log);

        log.Clear();
        XDoTool.Run([.. At(-250), "mousedown", "1"]);
        host.Step();
        XDoTool.Run(At(-100));
        host.Step();
        XDoTool.Run(At(100));
        host.Step();
        // Moving to the slot, letting go and moving on happen in one call. By the next frame the
        // pointer is at -380, outside the card's -310 to -190, so the drop finds the slot only if
        // the release keeps its own position.
        XDoTool.Run([.. At(250), "mouseup", "1", .. At(-380)]);
        host.Step(2);
        Assert.Equal(["slot:drop", "card:enddrag"], log);

        log.Clear();
        // Key events go to the focused window, so wait for the focus before typing.
        XDoTool.Run("windowfocus", "--sync", window);
        XDoTool.Run("key", "Escape");
        host.Step(2);
        Assert.Equal(["escape"], log);
    }
}
