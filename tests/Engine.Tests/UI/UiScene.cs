using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.Tests.UI;

/// A headless host with one overlay canvas, a raycaster and an event system, and a mouse that
/// tests move and press frame by frame.
internal sealed class UiScene : IDisposable
{
    private Vector2 _mouse = new(-1000, -1000);
    private bool _button;
    private string _typed = "";
    private readonly List<KeyCode> _keys = new();
    private Action? _between;

    private UiScene(int width, int height)
    {
        Host = new HeadlessHost(1f / 30, width, height);
        Host.BeforeFrame += () =>
        {
            Input.SetMousePosition(_mouse);
            Input.SetMouseButton(0, _button);
            foreach (var c in _typed) Input.AddTyped(c);
            _typed = "";
            foreach (var k in _keys) Input.SetKey(k, true);
            _between?.Invoke();
            _between = null;
        };
        var root = Host.Scene.Create("Canvas", rect: true);
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        Events = Host.Scene.Create("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public Transform Root => Canvas.Transform;
    public UISystem UI => UISystem.Require();

    public static UiScene Create(int width = 800, int height = 600) => new(width, height);

    /// A child rectangle with centred anchors at a position from the parent's centre.
    public RectTransform Rect(string name, Transform? parent, Vector2 position, Vector2 size)
    {
        var o = Host.Scene.Create(name, parent ?? Root, rect: true);
        var rt = o.RectTransform!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new() =>
        Rect(name, parent, position, size).SceneObject.AddComponent<T>();

    /// Screen point of a position relative to the screen's centre.
    public static Vector2 At(float x, float y) => new(400 + x, 300 + y);

    public void Step(int frames = 1) => Host.Step(frames);

    /// The indices of the draw list's triangles that cover something (graphics keep room to
    /// spare in the list, filled with triangles of no area).
    public static int DrawnIndices(Rendering.DrawList dl)
    {
        var n = 0;
        var idx = dl.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
            if (idx[i] != idx[i + 1] || idx[i] != idx[i + 2]) n += 3;
        return n;
    }

    /// The vertices those triangles use, each once, in the order they are first used.
    public static List<Rendering.DrawVertex> DrawnVertices(Rendering.DrawList dl)
    {
        var seen = new HashSet<int>();
        var list = new List<Rendering.DrawVertex>();
        var idx = dl.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            if (idx[i] == idx[i + 1] && idx[i] == idx[i + 2]) continue;
            for (var k = 0; k < 3; k++)
                if (seen.Add(idx[i + k])) list.Add(dl.Vertices[idx[i + k]]);
        }
        return list;
    }

    public void MoveTo(Vector2 p, int frames = 1)
    {
        _mouse = p;
        Step(frames);
    }

    public void Press(Vector2 p)
    {
        _mouse = p;
        _button = true;
        Step();
    }

    public void Release(Vector2 p)
    {
        _mouse = p;
        _button = false;
        Step();
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// Steps a frame that is fed, after the held state, what <paramref name="happened"/> since the
    /// last one: presses, releases and moves in their order, as a window reads them.
    public void Between(Action happened)
    {
        _between = happened;
        Step();
    }

    public void Type(string text)
    {
        _typed = text;
        Step();
    }

    /// Presses the key for one frame, then lets it go for one (keys held stay down).
    public void Key(KeyCode key)
    {
        _keys.Add(key);
        Step();
        _keys.Remove(key);
        Input.SetKey(key, false);
        Step();
    }

    /// Holds the key down from the next frame on, until <see cref="Release(KeyCode)"/>.
    public void Hold(KeyCode key) => _keys.Add(key);

    public void Release(KeyCode key)
    {
        _keys.Remove(key);
        Input.SetKey(key, false);
    }

    public void Dispose() => Host.Dispose();
}
