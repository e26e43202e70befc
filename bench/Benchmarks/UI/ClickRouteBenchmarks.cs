/*
 * Builds a wall of buttons once, ties them all to one Lua function and tries a single click before
 * anything is timed. Raycast and Routed then work on that same scene at the same point, _at, and
 * neither steps the host, so no whole frame is in the figures. The scene, the Lua environment and
 * the fetched event and UI systems are shared until Cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Passes;
using GameHost.Host;
using GameHost.Lua;

namespace GameHost.Benchmarks.UI;

/// A click on one of 400 buttons of the interface root's bottom stack, routed from the pointer to
/// a Lua listener (Routed: the event system's press and release, the button's click, the
/// registry's listener and the Lua call), against one raw raycast of the same scene at the same
/// point (Raycast, the baseline).
[MemoryDiagnoser]
public class ClickRouteBenchmarks
{
    private const int Columns = 25, Rows = 16;
    private readonly List<RaycastResult> _results = new();
    private HeadlessHost? _host;
    private LuaEnv? _lua;
    private EventSystem? _events;
    private UISystem? _ui;
    private Vector2 _at;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 30);
        var root = UIRoot.Build(_host.Scene.Create("Main").Transform);
        _lua = new LuaEnv();
        HostBindings.Register(_lua);
        _lua.DoString("clicks = 0 function onClick(button) clicks = clicks + 1 end");
        var onClick = _lua.GetGlobal<LuaFunction>("onClick")!;
        var cell = new Vector2(1334f / Columns, 750f / Rows);
        for (var y = 0; y < Rows; y++)
        for (var x = 0; x < Columns; x++)
        {
            var o = _host.Scene.Create($"b{x}_{y}", root.BottomParent, rect: true);
            var rt = o.RectTransform!;
            // With both anchors at zero, a button's position counts from the parent's corner, the
            // same origin _at is worked out from.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2((x + 0.5f) * cell.X, (y + 0.5f) * cell.Y);
            rt.SizeDelta = cell - new Vector2(4, 4);
            o.AddComponent<Image>();
            var button = o.AddComponent<Button>();
            button.TransitionKind = Selectable.Transition.None;
            UIEventManager.Instance.SetUISound(button, "");
            UIEventManager.Instance.AddEventListener(button, onClick);
        }
        // The centre of button b12_8: 12.5 x 53.36 = 667 and 8.5 x 46.875 = 398.4, well away from
        // the gaps of 4 between buttons.
        _at = new Vector2(12.5f * cell.X, 8.5f * cell.Y);
        _host.Step(2);
        _events = EventSystem.Current!;
        _ui = UISystem.Current!;
        // Without this trial click a broken route would still give a time. The count keeps growing
        // with later calls, so it is exactly 1 only here.
        Routed();
        if (_lua.GetGlobal<long>("clicks") != 1) throw new InvalidOperationException("the click did not reach the Lua listener");
    }

    [Benchmark(Baseline = true)]
    public int Raycast()
    {
        _results.Clear();
        _ui!.Raycast(_at, _results);
        return _results.Count;
    }

    [Benchmark]
    public void Routed()
    {
        // Press and release each get their own pass; set together, the release would overwrite the
        // press before Process saw it.
        Input.BeginFrame();
        Input.SetMousePosition(_at);
        Input.SetMouseButton(0, true);
        _events!.Process();
        Input.BeginFrame();
        Input.SetMouseButton(0, false);
        _events.Process();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _lua?.Dispose();
    }
}
