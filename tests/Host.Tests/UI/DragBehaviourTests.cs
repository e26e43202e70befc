using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Controls;

namespace GameHost.Host.Tests.UI;

public sealed class DragBehaviourTests : IDisposable
{
    private static readonly Vector2 CardAt = new(300, 300), SlotAt = new(900, 300), Nowhere = new(600, 600);
    private readonly UiWorld _w = new();

    public DragBehaviourTests()
    {
        // draggable, note and seen are globals because the tests use them from later chunks, where
        // locals would be out of reach. Since 1 is true in Lua, "open and 1 or 0" gives 1 for true
        // and 0 for false or nil.
        _w.Do("""
            seen = {} function note(s) seen[#seen+1] = s end
            function draggable(obj, name, open)
              local d = Util.AddComponent(obj, "DragBehaviour")
              d.luat = { name = name,
                StartDrag = function(t) note("start:" .. t.name) end,
                EndDrag = function(t) note("end:" .. t.name) end,
                AcceptDrag = function(t, dragged) note("accept:" .. t.name .. "<" .. dragged.name) end }
              d.isOpen = open and 1 or 0
              return d
            end
            """);
    }

    public void Dispose() => _w.Dispose();

    private string Seen() => (string)_w.Lua.DoString("return table.concat(seen, ',')")[0]!;

    private SceneObject Element(string name, Vector2 at, Transform? parent = null, string layer = "UI")
    {
        var e = _w.Element(name, at, new Vector2(100, 100), parent);
        Util.SetChildLayer(e, layer);
        _w.Lua.SetGlobal(name, e);
        return e;
    }

    /// <summary>
    /// Searches only under the bottom stack and tells a ghost from the element it copies by the
    /// "(Clone)" suffix.
    /// </summary>
    private int Ghosts() => _w.Root.BottomParent.SceneObject.GetComponentsInChildren<DragBehaviour>().Count(d => d.SceneObject.Name.EndsWith("(Clone)"));

    [Fact]
    public void A_drag_over_nothing_moves_a_ghost_with_the_pointer_then_ends_once_and_the_ghost_goes()
    {
        Element("card", CardAt);
        _w.Do("""draggable(card, "card", true)""");

        _w.Pointer.Down(CardAt);
        _w.Pointer.MoveTo(new Vector2(400, 300));
        _w.Pointer.MoveTo(Nowhere);
        var ghost = _w.Root.BottomParent.Transform.Find("card(Clone)")!.SceneObject;
        // Read before the release, which destroys the ghost. The ghost sits half its 100 units to
        // the left of the pointer, so 600 - 50 = 550 is expected.
        var screenX = ghost.RectTransform!.Position.X;
        _w.Pointer.Up(Nowhere);

        // StartDrag is noted once per move, two here, while EndDrag comes once on release.
        Assert.Equal("start:card,start:card,end:card", Seen());
        Assert.Equal(Nowhere.X - 50, screenX, 1);
        Assert.False(ghost.IsAlive);
        _w.Pointer.Drag(CardAt, Nowhere, steps: 2);
        Assert.Equal(0, Ghosts());
        Assert.Equal("start:card,start:card,end:card,start:card,start:card,end:card", Seen());
    }

    [Fact]
    public void The_ghost_follows_the_pointer_on_a_window_of_another_shape()
    {
        Screen.SetSize(1000, 750);
        (Util.CanvasWidth, Util.CanvasHeight) = (1334f, 1000.5f);
        // The canvas size is static, so the finally block puts 1334 by 750 back for the tests that
        // follow.
        try
        {
            _w.Host.Step();
            var card = Element("card", CardAt);
            _w.Do("""draggable(card, "card", true)""");
            _w.Host.Step();
            var at = card.RectTransform!.Position;

            _w.Pointer.Down(new Vector2(at.X, at.Y));
            _w.Pointer.MoveTo(new Vector2(800, 500));
            var ghost = _w.Root.BottomParent.Transform.Find("card(Clone)")!.SceneObject.RectTransform!;
            _w.Host.Step();

            // One canvas unit is 750 / 1000.5, about 0.75 pixels, so half the card is about 37.5
            // pixels and the ghost belongs near (762.5, 537.5).
            var scale = 750 / 1000.5f;
            Assert.Equal(800 - 50 * scale, ghost.Position.X, 1);
            Assert.Equal(500 + 50 * scale, ghost.Position.Y, 1);
            Assert.Equal(10f, ghost.LocalPosition.Z);
        }
        finally
        {
            (Util.CanvasWidth, Util.CanvasHeight) = (1334f, 750f);
        }
    }

    [Fact]
    public void A_drop_goes_to_the_first_element_with_a_table_under_the_pointer_in_hierarchy_order()
    {
        Element("card", CardAt);
        var bare = Element("bare", SlotAt);
        var slot = Element("slot", SlotAt);
        Element("inner", new Vector2(50, 50), slot.Transform);
        Element("later", SlotAt);
        _w.Do("""
            draggable(card, "card", true)
            Util.AddComponent(bare, "DragBehaviour")
            draggable(slot, "slot", false)
            draggable(inner, "inner", false)
            draggable(later, "later", true)
            """);

        // All four candidates lie under the release point; inner does too, as (50, 50) is the
        // middle of slot. bare is passed over for lack of a table, and slot comes before its child
        // and before later. slot is closed and still accepts, so isOpen limits dragging, not
        // receiving. An accepted drop notes no end.
        _w.Pointer.Drag(CardAt, SlotAt);

        Assert.Equal("start:card,start:card,start:card,start:card,accept:slot<card", Seen());
        Assert.Equal(0, Ghosts());
    }

    [Fact]
    public void The_dragged_element_and_its_ghost_never_take_their_own_drop()
    {
        Element("card", CardAt);
        _w.Do("""draggable(card, "card", true)""");

        // A shift of 20 stays within the card, which reaches 50 to each side, so the card and its
        // ghost are the only possible receivers.
        _w.Pointer.Drag(CardAt, CardAt + new Vector2(20, 0));

        Assert.EndsWith("end:card", Seen());
        Assert.DoesNotContain("accept", Seen());
    }

    [Fact]
    public void The_copies_in_the_ghost_take_no_drop_though_they_lie_under_the_pointer()
    {
        var card = Element("card", CardAt);
        // the copy of this child follows the pointer inside the ghost; the child itself stays away
        Element("badge", new Vector2(100, 0), card.Transform);
        card.Transform.Find("badge")!.SceneObject.RectTransform!.SizeDelta = new Vector2(40, 40);
        _w.Do("""
            draggable(card, "card", true)
            draggable(badge, "badge", false)
            """);

        _w.Pointer.Drag(CardAt, Nowhere);

        Assert.EndsWith("end:card", Seen());
        Assert.DoesNotContain("accept", Seen());
    }

    [Fact]
    public void A_closed_element_keeps_its_presses_from_a_parent_button_and_calls_nothing()
    {
        var frame = _w.Element("frame", new Vector2(300, 300), new Vector2(400, 400));
        frame.AddComponent<Button>().OnClick.AddListener(() => _w.Do("""note("button")"""));
        Element("card", new Vector2(200, 200), frame.Transform);
        _w.Do("""draggable(card, "card", false)""");

        // The card is placed from the frame's corner at (100, 100), so this click hits its centre.
        // The click and the drag both start on the closed card and note nothing; (480, 480) is on
        // the frame but outside the card and gives the single "button".
        _w.Pointer.Click(new Vector2(100 + 200, 100 + 200));
        _w.Pointer.Drag(new Vector2(300, 300), Nowhere);
        _w.Pointer.Click(new Vector2(480, 480));

        Assert.Equal("button", Seen());
        Assert.Equal(0, Ghosts());
    }

    [Fact]
    public void A_press_is_logged_in_design_space_and_a_layer_without_a_stack_gives_one_warning_and_no_ghost()
    {
        Element("card", new Vector2(667, 375));
        Element("odd", CardAt, layer: "Top");
        _w.Do("""draggable(card, "card", true) draggable(odd, "odd", true)""");

        // The canvas is 1334 by 750, so this presses its middle, and the logged line ends in the
        // same 667_375. A click without movement starts no drag, which is why seen stays empty.
        _w.Pointer.Click(new Vector2(667, 375));
        _w.Pointer.Drag(CardAt, Nowhere);

        Assert.Equal(1, _w.Run.Count("OnPointerDown................-57_57_1334_750667_375"));
        Assert.Equal(1, _w.Run.Count("no interface stack on render layer \"Top\""));
        Assert.Equal("", Seen());
        Assert.Equal(0, Ghosts());
    }

    [Fact]
    public void Destroying_the_element_mid_drag_takes_its_ghost_along()
    {
        var card = Element("card", CardAt);
        _w.Do("""draggable(card, "card", true)""");
        _w.Pointer.Down(CardAt);
        _w.Pointer.MoveTo(Nowhere);
        Assert.Equal(1, Ghosts());

        EngineObject.Destroy(card);
        // Two frames pass before the count, so the ghost may go one frame later than the card.
        _w.Host.Step();
        _w.Host.Step();

        Assert.Equal(0, Ghosts());
    }
}
