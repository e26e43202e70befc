/*
 * Gives the UI tests a small stage: constructing it creates the host and canvas, Rect and Add
 * place elements, and the pointer methods set the mouse fields and step one frame. A BeforeFrame
 * handler passes those fields to Input, so they hold from frame to frame until changed. Hits asks
 * the event system directly and needs neither the mouse nor a pointer step.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;

namespace GameHost.Host.Tests.UIExtends;

/// A headless 800 x 600 screen with one overlay canvas, its raycaster and an event system, and a
/// mouse pressed and released frame by frame. Positions are measured from the screen's centre.
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Starts far off the screen so that nothing is hovered or pressed before a test moves the
    /// pointer.
    /// </summary>
    private Vector2 _mouse = new(-1000, -1000);
    private bool _button;

    public UiFixture()
    {
        Host = new HeadlessHost(1f / 30, 800, 600);
        Host.BeforeFrame += () =>
        {
            Input.SetMousePosition(_mouse);
            Input.SetMouseButton(0, _button);
        };
        var canvas = Host.Scene.Create("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Root = canvas.Transform;
        Events = Host.Scene.Create("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public Transform Root { get; }
    public EventSystem Events { get; }

    /// <summary>
    /// Converts an offset from the centre to screen coordinates: At(55, 0) is (455, 300). The
    /// constants match the 800 by 600 host, so they do not fit after a resize.
    /// </summary>
    public static Vector2 At(float x, float y) => new(400 + x, 300 + y);

    public RectTransform Rect(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var rt = Host.Scene.Create(name, parent ?? Root, rect: true).RectTransform!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new() =>
        Rect(name, position, size, parent).SceneObject.AddComponent<T>();

    /// The names of the objects hit at a point, topmost first.
    public string Hits(Vector2 point)
    {
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { Position = point }, results);
        return string.Join(",", results.Select(r => r.GameObject!.Name));
    }

    public void Press(Vector2 p) { _mouse = p; _button = true; Host.Step(); }

    public void Release(Vector2 p) { _mouse = p; _button = false; Host.Step(); }

    /// <summary>
    /// Leaves the button as it was, so moving after Press is a drag with the button held.
    /// </summary>
    public void MoveTo(Vector2 p) { _mouse = p; Host.Step(); }

    public void Dispose() => Host.Dispose();
}
