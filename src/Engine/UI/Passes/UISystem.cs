using System.Numerics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.UI.Passes;

/// The interface's frame work, in four passes over one engine's canvases: layout
/// (<see cref="LayoutPass"/>), placement of every canvas and graphic (<see cref="PlacementPass"/>),
/// pointer raycasts (<see cref="RaycastPass"/>), and at the end of each frame the frame's
/// <see cref="DrawList"/> (<see cref="DrawListPass"/>: camera clears, canvases in order, then the
/// immediate-mode overlay) for the backend to draw. It joins the engine the first time a canvas
/// is enabled, and is told of the placement changes of the engine's transforms.
///
/// Work follows what changed. A change of structure (objects activated, added, destroyed or
/// reordered, canvases, masks, groups, materials) does everything again. Otherwise only the
/// dirty parts are redone: layout of the groups whose elements changed size, placement of the
/// transforms that moved and what lies below them, and the draw-list part of each graphic whose
/// mesh, colour or placement changed, written in place.
public sealed class UISystem : IFrameSystem, IPlacementListener
{
    private readonly EngineStamps _stamps;
    private readonly LayoutPass _layout;
    private readonly PlacementPass _placement;
    private readonly RaycastPass _raycasts;
    private readonly DrawListPass _drawing;

    public UISystem(GameEngine engine)
    {
        _stamps = engine.Stamps;
        _drawing = new DrawListPass(_stamps, engine.State, engine.Overlay);
        _placement = new PlacementPass(_stamps, engine.State, _drawing);
        _layout = new LayoutPass(_stamps, _placement);
        _raycasts = new RaycastPass(_placement, engine.State.Screen);
        engine.UI = this;
        engine.PlacementListener = this;
    }

    public int Order => 1000;

    /// What the last frame draws.
    public DrawList DrawList => _drawing.List;

    /// The running engine's interface system, or null when no canvas was ever enabled.
    public static UISystem? Current => GameEngine.Current?.UI;

    /// The running engine's interface system, joined to the engine when missing.
    public static UISystem Require() => For(GameEngine.Require());

    /// The interface system of <paramref name="engine"/>, joined to it when missing.
    internal static UISystem For(GameEngine engine)
    {
        var system = engine.UI;
        if (system is null)
        {
            system = new UISystem(engine);
            engine.AddSystem(system);
        }
        return system;
    }

    /// Marks layout and placement of <paramref name="changed"/>'s engine stale (any change of a
    /// transform does it too).
    internal static void Invalidate(Component changed) => changed.Engine?.Stamps.StructureChanged();

    /// Asks for the layout of an element, and of what lies below it, to be built again before the
    /// frame is drawn: the groups around it that arrange it by its size are laid out again too,
    /// and nothing else.
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect.Engine?.UI is { } ui) ui._layout.Queue(rect, forced: true);
        else Invalidate(rect);
    }

    internal void AddCanvas(Canvas c)
    {
        _placement.AddCanvas(c);
        _stamps.StructureChanged();
    }

    internal void RemoveCanvas(Canvas c)
    {
        _placement.RemoveCanvas(c);
        _stamps.StructureChanged();
    }

    internal void AddLayout(Behaviour controller)
    {
        _layout.AddController(controller);
        _stamps.StructureChanged();
    }

    internal void RemoveLayout(Behaviour controller)
    {
        _layout.RemoveController(controller);
        _stamps.StructureChanged();
    }

    void IFrameSystem.EndOfFrame()
    {
        Refresh();
        _drawing.Build(_placement.Batches, _placement.Generation);
    }

    /// Runs layout and places every canvas and graphic as things stand now. Work is skipped when
    /// nothing changed since the last time, and limited to what changed when the structure stayed.
    public void Refresh()
    {
        _placement.PlaceCanvases();
        _layout.Run();
        if (!_placement.IsCurrent)
        {
            _placement.CollectAll();
            _raycasts.Index();
        }
        else if (_placement.HasQueued)
        {
            _placement.PlaceAgain();
            // a move the parts could not follow asks for everything again
            if (!_placement.IsCurrent)
            {
                Refresh();
                return;
            }
        }
        if (_placement.SortAndNumber()) _drawing.EmitAll();
    }

    void IPlacementListener.PlacementChanged(Transform transform)
    {
        // outside layout, a moved or resized element may need its group (or its own) again
        if (!_layout.Running && transform is RectTransform rt) _layout.Queue(rt);
        _placement.Queue(transform);
    }

    /// Asks for a transform and everything below it to be placed and drawn again (an inherited
    /// value such as a group's alpha changed).
    internal static void MarkPlacementDirty(Transform transform)
    {
        if (transform.Engine?.PlacementListener is { } listener) listener.PlacementChanged(transform);
        else Invalidate(transform);
    }

    /// Asks for the layout around <paramref name="element"/> again: its preferred size changed.
    internal static void MarkLayoutDirty(Graphic element)
    {
        if (element.Engine?.UI is { } ui && element.SceneObject.RectTransform is { } rt) ui._layout.Queue(rt);
        else Invalidate(element);
    }

    /// Asks for the graphic's part of the draw list again (its mesh or colour changed).
    internal static void MarkGraphicDirty(Graphic graphic)
    {
        if (graphic.EmitQueued) return;
        if (graphic.Engine?.UI is { } ui) ui._drawing.Queue(graphic);
        else Invalidate(graphic);
    }

    /// The graphics under a screen point (pixels, y up), topmost first, as pointers hit them.
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results) => _raycasts.Raycast(screenPoint, results);
}
