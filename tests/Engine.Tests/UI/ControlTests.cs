/*
 * Drives the UI controls as a player would, with pointer, wheel, key and text input passed through
 * a UiScene, and checks their values, events and layout. Small builders assemble each control from
 * rects, images and texts, since a control needs its parts wired before it can respond. Pointer
 * positions mostly go through UiScene.At, which takes offsets from the screen centre, so a control
 * placed at zero is pressed at (0, 0). The first class covers toggles, sliders, scrollbars, scroll
 * views, dropdowns and the basics of input fields; the second covers caret, selection and
 * clipboard. Tests step a frame after building and before sending input, so that layout and
 * start-up have run.
 */
using System.Numerics;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.Tests.UI;

public sealed class ControlTests
{
    /// <summary>
    /// The image on the toggle itself is its click area, while the smaller check image is the
    /// graphic that shows the state.
    /// </summary>
    private static Toggle MakeToggle(UiScene ui, string name, float x, ToggleGroup? group, bool on)
    {
        var t = ui.Add<Toggle>(name, new Vector2(x, 0), new Vector2(40, 40));
        t.SceneObject.AddComponent<Image>();
        var check = ui.Add<Image>(name + "Check", Vector2.Zero, new Vector2(20, 20), t.Transform);
        t.Graphic = check;
        // The state is set before the toggle joins its group, so the group's rules do not
        // interfere with the starting state a test asks for.
        t.IsOn = on;
        t.Group = group;
        return t;
    }

    [Fact]
    public void Toggles_in_a_group_turn_each_other_off_and_the_last_stays_on_unless_allowed()
    {
        using var ui = UiScene.Create();
        var group = ui.Host.Scene.Create("group").AddComponent<ToggleGroup>();
        var a = MakeToggle(ui, "a", -100, group, true);
        var b = MakeToggle(ui, "b", 0, group, false);
        var c = MakeToggle(ui, "c", 100, group, false);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        ui.Step();

        ui.Click(UiScene.At(0, 0));
        Assert.Equal((false, true, false), (a.IsOn, b.IsOn, c.IsOn));
        // The toggle that loses its place reports first, then the one clicked. Toggle c was
        // already off and has no listener here.
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes);
        // The check mark fades rather than switching at once, so a few frames pass before its
        // alpha is compared with 0 and 1.
        ui.Step(5);
        Assert.Equal(0f, a.Graphic!.TintColor.A, 3);
        Assert.Equal(1f, b.Graphic!.TintColor.A, 3);

        // Clicking the only toggle that is on must neither turn it off nor raise an event, hence
        // the change count still at 2.
        ui.Click(UiScene.At(0, 0));
        Assert.True(b.IsOn);
        Assert.Equal(2, changes.Count);

        group.AllowSwitchOff = true;
        ui.Click(UiScene.At(0, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_group_with_none_on_turns_its_first_toggle_on_when_it_starts()
    {
        using var ui = UiScene.Create();
        var group = ui.Host.Scene.Create("group").AddComponent<ToggleGroup>();
        var a = MakeToggle(ui, "a", -100, group, false);
        var b = MakeToggle(ui, "b", 0, group, false);
        // The group acts when it starts, so the choice is visible only after a frame. Toggle a
        // wins as the first of the two.
        ui.Step();
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
    }

    // min, max, whole numbers, input -> value
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -1f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(5f, 1f, false, 3f, 3f)]
    [InlineData(5f, 1f, false, 9f, 5f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_clamps_and_rounds_its_value(float min, float max, bool whole, float input, float expected)
    {
        using var ui = UiScene.Create();
        var slider = ui.Add<Slider>("s", Vector2.Zero, new Vector2(200, 20));
        // The range and rounding are set before the value, which is clamped as it is assigned. A
        // minimum of 5 with a maximum of 1 is accepted as the span between them: 3 stays 3, and 9
        // becomes 5. NaN ends at 0.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = input;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_moves_its_fill_and_handle()
    {
        using var ui = UiScene.Create();
        var slider = ui.Add<Slider>("s", Vector2.Zero, new Vector2(200, 20));
        slider.SceneObject.AddComponent<Image>();
        var area = ui.Rect("area", slider.Transform, Vector2.Zero, Vector2.Zero);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var fill = ui.Rect("fill", area, Vector2.Zero, Vector2.Zero);
        var handle = ui.Rect("handle", area, Vector2.Zero, new Vector2(10, 0));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        ui.Step();

        // The slider spans x -100 to 100, so -40 is 60 of 200 along: 0.3 of a range of 10 gives 3.
        // In the same way 60 gives 8.
        ui.Press(UiScene.At(-40, 0));
        Assert.Equal(3f, slider.Value);
        ui.MoveTo(UiScene.At(60, 0));
        // The pointer is far beyond the end here, yet the drag goes on and the value stops at the
        // maximum.
        ui.MoveTo(UiScene.At(500, 0));
        ui.Release(UiScene.At(500, 0));
        Assert.Equal(10f, slider.Value);
        // One event for each change: the press and two moves report, while the release at an
        // unchanged position adds nothing.
        Assert.Equal(new[] { 3f, 8f, 10f }, seen);
        // The fill and handle are placed by their anchors, as fractions of the area, so a full
        // slider puts the fill's far corner and the handle both at 1.
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        Assert.Equal(1f, handle.AnchorMin.X);
    }

    /// <summary>
    /// N steps give N positions including both ends, so 5 steps are 0, 0.25, 0.5, 0.75 and 1. For
    /// 0.33, 0.33 * 4 = 1.32 rounds to 1, which is 0.25; 0.4 gives 1.6, then 2, which is 0.5. Zero
    /// steps means no snapping, only the clamp to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0.33f, 0.33f)]
    [InlineData(5, 0.33f, 0.25f)]
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(2, 0.6f, 1f)]
    [InlineData(0, 1.5f, 1f)]
    public void Scrollbar_snaps_to_its_steps(int steps, float input, float expected)
    {
        using var ui = UiScene.Create();
        var bar = ui.Add<Scrollbar>("bar", Vector2.Zero, new Vector2(20, 200));
        bar.NumberOfSteps = steps;
        bar.Value = input;
        Assert.Equal(expected, bar.Value, 4);
    }

    [Fact]
    public void Dragging_the_scrollbar_handle_moves_its_value()
    {
        using var ui = UiScene.Create();
        var bar = ui.Add<Scrollbar>("bar", Vector2.Zero, new Vector2(20, 200));
        bar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        bar.SceneObject.AddComponent<Image>();
        var area = ui.Rect("area", bar.Transform, Vector2.Zero, Vector2.Zero);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        var handle = ui.Rect("handle", area, Vector2.Zero, Vector2.Zero);
        handle.SceneObject.AddComponent<Image>();
        bar.HandleRect = handle;
        bar.Size = 0.5f;
        ui.Step();

        // the handle covers y -100..0 at value 0; drag its middle up by 50 of the 100 it can travel
        ui.Press(UiScene.At(0, -50));
        ui.MoveTo(UiScene.At(0, -20));
        ui.MoveTo(UiScene.At(0, 0));
        ui.Release(UiScene.At(0, 0));
        // The whole 50 pixels from the press count, not just the part after the first move: 50 /
        // 100 is 0.5, while counting from -20 would give 0.2.
        Assert.Equal(0.5f, bar.Value, 3);
        // The handle starts at value * (1 - size) = 0.5 * 0.5 = 0.25 of the area and covers a
        // further 0.5.
        Assert.Equal(0.25f, handle.AnchorMin.Y, 4);
        Assert.Equal(0.75f, handle.AnchorMax.Y, 4);
    }

    /// <summary>
    /// Makes a view 100 high over content 300 high, which leaves 200 to scroll. The image lets the
    /// view receive the pointer.
    /// </summary>
    private static (ScrollRect, RectTransform) MakeScrollView(UiScene ui, ScrollRect.MovementType movement)
    {
        var view = ui.Add<ScrollRect>("view", Vector2.Zero, new Vector2(100, 100));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        var content = ui.Rect("content", view.Transform, Vector2.Zero, new Vector2(0, 300));
        // Anchors and pivot at the top make an anchored y of 0 the start of the content and 200
        // its end. The zero width with stretched anchors takes the width of the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        view.Content = content;
        view.Horizontal = false;
        view.Movement = movement;
        // Without inertia the content stops where the drag leaves it, so exact positions can be
        // asserted after the release.
        view.Inertia = false;
        return (view, content);
    }

    [Fact]
    public void Scroll_view_content_follows_a_drag_and_is_clamped_at_its_ends()
    {
        using var ui = UiScene.Create();
        var (view, content) = MakeScrollView(ui, ScrollRect.MovementType.Clamped);
        ui.Step();
        // The normalized position runs from 1 at the top to 0 at the bottom, that is 1 - y / 200;
        // after the drag of 80 below it is 0.6.
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);

        ui.Press(UiScene.At(0, -40));
        ui.MoveTo(UiScene.At(0, -20));
        ui.MoveTo(UiScene.At(0, 60));
        ui.Release(UiScene.At(0, 60));
        // the drag starts where the pointer crossed the threshold
        Assert.Equal(new Vector2(0, 80), content.AnchoredPosition);
        Assert.Equal(0.6f, view.VerticalNormalizedPosition, 3);

        ui.Press(UiScene.At(0, -40));
        ui.MoveTo(UiScene.At(0, 0));
        // From 80, a further 400 would reach 480; clamping holds the content at 200, even though
        // the pointer has left the view.
        ui.MoveTo(UiScene.At(0, 400));
        ui.Release(UiScene.At(0, 400));
        Assert.Equal(new Vector2(0, 200), content.AnchoredPosition);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scroll_view_and_its_scrollbar_follow_each_other()
    {
        using var ui = UiScene.Create();
        var (view, content) = MakeScrollView(ui, ScrollRect.MovementType.Clamped);
        var bar = ui.Add<Scrollbar>("bar", new Vector2(60, 0), new Vector2(10, 100));
        bar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        var handle = ui.Rect("handle", bar.Transform, Vector2.Zero, Vector2.Zero);
        bar.HandleRect = handle;
        view.VerticalScrollbar = bar;
        ui.Step(2);
        // The bar's size is the visible share of the content, 100 of 300, and its value follows
        // the normalized position, so it starts at 1.
        Assert.Equal(1f / 3, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        // First the view leads and the bar follows, then the bar leads and the view follows. Each
        // direction is given a frame to carry over.
        view.VerticalNormalizedPosition = 0.5f;
        ui.Step();
        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);
        Assert.Equal(0.5f, bar.Value, 3);

        bar.Value = 0;
        ui.Step();
        Assert.Equal(new Vector2(0, 200), content.AnchoredPosition);
    }

    [Fact]
    public void Elastic_content_springs_back_and_the_wheel_scrolls()
    {
        using var ui = UiScene.Create();
        var (view, content) = MakeScrollView(ui, ScrollRect.MovementType.Elastic);
        view.ScrollSensitivity = 30;
        ui.Step();

        ui.Press(UiScene.At(0, 0));
        ui.MoveTo(UiScene.At(0, -20));
        ui.MoveTo(UiScene.At(0, -60));
        // Elastic movement lets the content be pulled past its start; only the direction is
        // checked, not how far it gives.
        Assert.True(content.AnchoredPosition.Y < 0);
        ui.Release(UiScene.At(0, -60));
        // Sixty frames let the spring settle, and the comparison to one decimal allows for a small
        // remainder.
        ui.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        // The wheel acts on what lies under the pointer, so the pointer is brought back over the
        // view first.
        ui.MoveTo(UiScene.At(0, 0));
        // The scroll is added just before the frame reads its input, and the handler is removed
        // after one step so that it counts once: 2 notches at a sensitivity of 30 move the content
        // 60.
        ui.Host.BeforeFrame += WheelDown;
        ui.Step();
        ui.Host.BeforeFrame -= WheelDown;
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);

        static void WheelDown() => Input.AddScroll(new Vector2(0, -2));
    }

    [Fact]
    public void Dropdown_opens_its_list_and_picking_an_item_sets_the_value_and_closes_it()
    {
        using var ui = UiScene.Create();
        var dd = ui.Add<Dropdown>("dd", Vector2.Zero, new Vector2(160, 30));
        dd.SceneObject.AddComponent<Image>();
        var caption = ui.Add<Text>("Label", Vector2.Zero, new Vector2(160, 30), dd.Transform);
        var template = ui.Rect("Template", dd.Transform, new Vector2(0, -90), new Vector2(160, 150));
        template.SceneObject.AddComponent<Image>();
        // The template needs this nesting: content holding one item with a toggle and a label,
        // which serves as the pattern for the entry made for each option.
        var content = ui.Rect("Content", template, Vector2.Zero, new Vector2(0, 30));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var item = ui.Rect("Item", content, new Vector2(0, -15), new Vector2(0, 30));
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = new Vector2(1, 1);
        item.SceneObject.AddComponent<Image>();
        item.SceneObject.AddComponent<Toggle>();
        ui.Add<Text>("Item Label", Vector2.Zero, new Vector2(160, 30), item);
        // The template is hidden before it is handed over, so it neither shows nor takes clicks
        // while the list is closed.
        template.SceneObject.SetActive(false);
        dd.Template = template;
        dd.CaptionText = caption;
        dd.AddOptions(new List<string> { "One", "Two", "Three" });
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        ui.Step();
        // The caption shows the option at index 0 without anything having been picked.
        Assert.Equal("One", caption.Value);

        ui.Click(UiScene.At(0, 0));
        Assert.True(dd.IsExpanded);
        var labels = dd.List!.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Equal(new[] { "One", "Two", "Three" }, labels);

        // items are 30 high from the template's top (y -15): the third sits at y -90 - 75 + 15 - 60
        ui.Click(UiScene.At(0, -75 + 15 - 60 + 15));
        ui.Step();
        Assert.False(dd.IsExpanded);
        // The value is a zero-based index, so picking "Three" gives 2, and the listener is told
        // once.
        Assert.Equal(2, dd.Value);
        Assert.Equal("Three", caption.Value);
        Assert.Equal(new[] { 2 }, chosen);

        ui.Click(UiScene.At(0, 0));
        // A click away from the list closes it without picking, so the value from before is kept.
        ui.Click(UiScene.At(300, 250));
        ui.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
    }

    /// <summary>
    /// The label is as wide as the field and shares its centre, so text starts at the field's left
    /// edge; the caret test relies on this.
    /// </summary>
    private static (InputField, Text) MakeInput(UiScene ui)
    {
        var field = ui.Add<InputField>("field", Vector2.Zero, new Vector2(200, 30));
        field.SceneObject.AddComponent<Image>();
        var text = ui.Add<Text>("Text", Vector2.Zero, new Vector2(200, 30), field.Transform);
        var placeholder = ui.Add<Text>("Placeholder", Vector2.Zero, new Vector2(200, 30), field.Transform);
        placeholder.Value = "key...";
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return (field, text);
    }

    /// Notes the keys and text the game's own key handling sees each frame.
    private sealed class GameKeys : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Polls input as ordinary game code would. A key press is noted as "B" and typed text as
        /// it arrives, so "b" and "B" in the list tell the two routes apart.
        /// </summary>
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.B)) Seen.Add("B");
            if (Input.GetKeyDown(KeyCode.Escape)) Seen.Add("Escape");
            if (Input.InputString.Length > 0) Seen.Add(Input.InputString);
        }
    }

    [Fact]
    public void Keys_typed_into_a_focused_field_stay_with_it_until_it_lets_the_keyboard_go()
    {
        using var ui = UiScene.Create();
        var (field, _) = MakeInput(ui);
        var game = ui.Host.Scene.Create("game").AddComponent<GameKeys>();
        ui.Step();
        ui.Click(UiScene.At(0, 0));
        Assert.True(field.IsFocused);

        ui.Type("b");
        ui.Key(KeyCode.B);
        ui.Key(KeyCode.Escape);          // the field's own: it gives the keyboard back
        Assert.False(field.IsFocused);
        // Even the Escape that ended the focus must be hidden from the game, or one press would
        // both leave the field and trigger the game's own Escape.
        Assert.Empty(game.Seen);

        // The same three inputs are sent again with nothing focused, which shows that the silence
        // above came from the focus and not from the input itself.
        ui.Type("b");
        ui.Key(KeyCode.B);
        ui.Key(KeyCode.Escape);
        Assert.Equal(["b", "B", "Escape"], game.Seen);
    }

    [Fact]
    public void Input_field_takes_typing_once_pressed_masks_passwords_and_keeps_to_its_limit()
    {
        using var ui = UiScene.Create();
        var (field, text) = MakeInput(ui);
        field.ContentType = InputField.ContentKind.Password;
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Step();

        // Nothing has focus yet, so this text must go nowhere.
        ui.Type("ignored");
        Assert.Equal("", field.Text);
        ui.Click(UiScene.At(0, 0));
        Assert.True(field.IsFocused);
        // The angle brackets show that markup is kept as plain characters and counted as such: the
        // first five, "se<b>", fill the limit and the rest is dropped.
        ui.Type("se<b>cret");
        Assert.Equal("se<b>", field.Text);
        // Only the label is masked, with one star per character; Text keeps the real content.
        Assert.Equal("*****", text.Value);
        Assert.False(field.Placeholder!.Enabled);
        ui.Key(KeyCode.Backspace);
        Assert.Equal("se<b", field.Text);
        ui.Key(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "se<b" }, ended);

        // Changing the input type shows the text again at once, with no frame in between.
        field.InputType = InputField.InputKind.Standard;
        Assert.Equal("se<b", text.Value);
    }

    /// <summary>
    /// A minus is kept only at the start and a decimal number keeps only its first point, so
    /// "-12a-3.5" as an integer becomes "-1235" and "-1.2.5x" becomes "-1.25".
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentKind.IntegerNumber, "-12a-3.5", "-1235")]
    [InlineData(InputField.ContentKind.DecimalNumber, "-1.2.5x", "-1.25")]
    [InlineData(InputField.ContentKind.Alphanumeric, "ab c!9", "abc9")]
    [InlineData(InputField.ContentKind.Pin, "12ab34", "1234")]
    [InlineData(InputField.ContentKind.Standard, "中文 ok", "中文 ok")]
    public void Input_field_keeps_only_what_its_content_type_allows(InputField.ContentKind kind, string typed, string expected)
    {
        using var ui = UiScene.Create();
        var (field, _) = MakeInput(ui);
        field.ContentType = kind;
        ui.Step();
        ui.Click(UiScene.At(0, 0));
        ui.Type(typed);
        Assert.Equal(expected, field.Text);
        // Assigning from code replaces the whole text and goes through the same filter as typing,
        // so both routes must agree.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_focused_field_shows_a_caret_after_its_text()
    {
        using var ui = UiScene.Create();
        var (field, text) = MakeInput(ui);
        // GraphicsTests.Width takes no font size, so the label's size has to match the one it
        // measures with.
        text.FontSize = 10;
        ui.Step();
        Assert.Null(field.Transform.Find("Caret"));
        ui.Click(UiScene.At(0, 0));
        ui.Type("abc");
        ui.Step();
        var caret = field.Transform.Find("Caret") as RectTransform;
        Assert.NotNull(caret);
        var c = new Vector3[4];
        caret!.GetWorldCorners(c);
        // the text starts at the field's left edge (x 300)
        Assert.Equal(300 + GraphicsTests.Width("abc"), c[0].X, 2);
        // The caret object exists only while the field is focused: it is missing before the first
        // click and gone again after this one.
        ui.Click(UiScene.At(300, 250));
        ui.Step();
        Assert.Null(field.Transform.Find("Caret"));
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing()
    {
        using var ui = UiScene.Create();
        var (field, _) = MakeInput(ui);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        ui.Step();
        ui.Click(UiScene.At(0, 0));
        ui.Type("abc");
        ui.Click(UiScene.At(300, 250));
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
        // Typing after the focus is lost must not reach the field, and the event above has been
        // raised exactly once.
        ui.Type("def");
        Assert.Equal("abc", field.Text);
    }
}

/// <summary>
/// Covers editing inside a focused field: caret movement, selection, clipboard and mouse. Focused
/// prepares the field for each test, and carets are counted as positions between characters, from 0
/// before the first.
/// </summary>
public sealed class TextEntryTests
{
    /// <summary>
    /// Returns a field that already has focus, with the caret after the given text. The caller owns
    /// the scene and must dispose of it, which each test does with a using on the returned value.
    /// </summary>
    private static (UiScene Ui, InputField Field) Focused(string text = "")
    {
        var ui = UiScene.Create();
        var field = ui.Add<InputField>("field", Vector2.Zero, new Vector2(200, 30));
        field.SceneObject.AddComponent<Image>();
        field.TextComponent = ui.Add<Text>("Text", Vector2.Zero, new Vector2(200, 30), field.Transform);
        field.TextComponent.FontSize = 10;
        // The text is in place before the click; the click at the field's centre lies beyond short
        // text, which puts the caret at its end.
        field.Text = text;
        ui.Step();
        ui.Click(UiScene.At(0, 0));
        return (ui, field);
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_shift_arrows_select_what_typing_then_replaces()
    {
        var (ui, field) = Focused("hello");
        using var _ = ui;
        ui.Key(KeyCode.Home);
        ui.Type("¡");
        ui.Key(KeyCode.End);
        // One step left from the end puts the caret before the "o", and Delete removes what
        // follows the caret, giving "¡hell".
        ui.Key(KeyCode.LeftArrow);
        ui.Key(KeyCode.Delete);
        Assert.Equal("¡hell", field.Text);

        ui.Hold(KeyCode.LeftShift);
        ui.Key(KeyCode.LeftArrow);
        ui.Key(KeyCode.LeftArrow);
        ui.Release(KeyCode.LeftShift);
        Assert.Equal("ll", field.SelectedText);
        // Typing replaces the selected "ll" and leaves the caret after the new text: "¡he" plus
        // "p!" is 5 characters.
        ui.Type("p!");
        Assert.Equal("¡hep!", field.Text);
        Assert.Equal(5, field.CaretPosition);

        ui.Key(KeyCode.Backspace);
        Assert.Equal("¡hep", field.Text);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_and_let_Chinese_text_in()
    {
        var (ui, field) = Focused("ab");
        using var _ = ui;
        // The clipboard is static and so shared between tests; each test that uses it sets its own
        // content first.
        Clipboard.Text = "你好😀";
        ui.Hold(KeyCode.LeftControl);
        ui.Key(KeyCode.V);
        Assert.Equal("ab你好😀", field.Text);

        ui.Key(KeyCode.A);
        ui.Key(KeyCode.C);
        Assert.Equal("ab你好😀", Clipboard.Text);
        ui.Key(KeyCode.X);
        // Control is let go before typing, so that "x" is entered as text and not taken with the
        // modifier.
        ui.Release(KeyCode.LeftControl);
        Assert.Equal("", field.Text);

        ui.Type("x");
        ui.Hold(KeyCode.LeftControl);
        ui.Key(KeyCode.V);
        ui.Release(KeyCode.LeftControl);
        ui.Key(KeyCode.LeftArrow); // over the emoji's two halves at once
        ui.Key(KeyCode.Backspace);
        Assert.Equal("xab你😀", field.Text);
        // The caret counts UTF-16 units. After the paste it stands at 7, the arrow skips both
        // halves of the emoji to 5, and Backspace removes one character to leave 4.
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void A_paste_keeps_to_the_limit_the_content_type_and_one_line_and_a_password_is_never_copied()
    {
        var (ui, field) = Focused();
        using var _ = ui;
        field.ContentType = InputField.ContentKind.IntegerNumber;
        field.CharacterLimit = 4;
        Clipboard.Text = "-1x2\n345";
        ui.Hold(KeyCode.LeftControl);
        ui.Key(KeyCode.V);
        // Characters are filtered before the limit is applied: "-1x2\n345" becomes "-12345" and is
        // then cut to "-123". Cutting first would leave only "-12".
        Assert.Equal("-123", field.Text);

        // Control is still held from the paste, so the three keys below are select all, copy and
        // cut. For a password neither may touch the clipboard, and the cut must not remove the
        // text either.
        field.ContentType = InputField.ContentKind.Password;
        Clipboard.Text = "before";
        ui.Key(KeyCode.A);
        ui.Key(KeyCode.C);
        ui.Key(KeyCode.X);
        Assert.Equal("before", Clipboard.Text);
        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void A_selection_is_highlighted_behind_the_text_and_the_caret_follows_its_position()
    {
        var (ui, field) = Focused("abcd");
        using var _ = ui;
        // The caret goes from 4 to 3, then with Shift to 2, so the selection is the single "c"
        // between 2 and 3.
        ui.Key(KeyCode.LeftArrow);
        ui.Hold(KeyCode.LeftShift);
        ui.Key(KeyCode.LeftArrow);
        ui.Release(KeyCode.LeftShift);

        var c = new Vector3[4];
        ((RectTransform)field.Transform.Find("Caret")!).GetWorldCorners(c);
        // The left edge is copied out because the same array is filled again for the highlight
        // below.
        var caret = c[0].X;
        Assert.InRange(caret, 301f, 340f); // two glyphs from the left edge at 300
        var mark = (RectTransform)field.Transform.Find("Selection")!;
        mark.GetWorldCorners(c);
        // The selection was made leftwards, so the caret sits at the highlight's left edge.
        Assert.Equal(caret, c[0].X, 2);
        Assert.InRange(c[2].X - c[0].X, 1f, caret - 300f); // the one glyph selected
        // Siblings are drawn in order, so a lower index puts the highlight behind the text.
        Assert.True(mark.GetSiblingIndex() < field.TextComponent!.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_and_a_drag_selects()
    {
        var (ui, field) = Focused("abcdefgh");
        using var _ = ui;
        // the text starts at the field's left edge, x 300; x of the boundary after n characters
        var label = field.TextComponent!;
        // Sums the advances of the first n characters, giving the distance from the field's left
        // edge to that boundary; subtracting 100 turns it into an offset from the centre.
        float Edge(int n) => "abcdefgh"[..n].Sum(c => Font.Metrics.Advance(label.Font, c, label.FontSize));

        // The press lies slightly right of boundary 1 and the drag ends slightly left of boundary
        // 7, so both must round to the nearest one. Rounding one way only would miss one of them.
        ui.Press(UiScene.At(Edge(1) + 0.4f - 100, 0));
        Assert.Equal(1, field.CaretPosition);
        ui.MoveTo(UiScene.At(Edge(7) - 0.4f - 100, 0), 2);
        ui.Release(UiScene.At(Edge(7) - 0.4f - 100, 0));

        // The selection runs from boundary 1 to boundary 7, which leaves out the first and last
        // letters.
        Assert.Equal("bcdefg", field.SelectedText);
        Assert.True(field.IsFocused);
    }
}
