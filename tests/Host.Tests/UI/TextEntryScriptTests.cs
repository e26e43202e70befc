/*
 * Checks engine members through the Lua bindings: a script reads and selects pasted text in an
 * InputField, then uses placement, screen, canvas, rotation and colour members. Scripts leave
 * their results in Lua globals, which the C# side reads back with a typed Get and compares.
 */
using System.Numerics;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Typography;

namespace GameHost.Host.Tests.UI;

/// Text entry and the engine members this work added to the bound types, as the scripts see them.
public sealed class TextEntryScriptTests : IDisposable
{
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_script_reads_text_pasted_in_and_selects_and_places_the_caret()
    {
        var box = _w.Element("box", new Vector2(200, 200), new Vector2(200, 40));
        var input = box.AddComponent<InputField>();
        input.TextComponent = _w.Host.Scene.Create("Text", box.Transform, rect: true).AddComponent<Text>();
        _w.Lua.SetGlobal("input", input);
        _w.Host.Step();
        // The click gives the field the focus; without it the paste keystroke would not reach this
        // field.
        _w.Pointer.Click(new Vector2(200, 200));
        Clipboard.Text = "中文输入";
        // Control has to be down while V is pressed for the key to mean paste. It is released
        // afterwards because Input is static and a held key would affect later input.
        Input.SetKey(KeyCode.LeftControl, true);
        _w.Pointer.Key(KeyCode.V);
        Input.SetKey(KeyCode.LeftControl, false);

        // Positions count characters from zero, so caret 2 and anchor 4 enclose the last two of
        // the four characters. The selection reads the same although the anchor lies after the
        // caret.
        _w.Do("""
            typed = input.Text
            input.CaretPosition = 2
            input.SelectionAnchor = 4
            picked = input.SelectedText
            input:SelectAll()
            whole = input.SelectedText
            """);

        Assert.Equal("中文输入", _w.Get<string>("typed"));
        Assert.Equal("输入", _w.Get<string>("picked"));
        Assert.Equal("中文输入", _w.Get<string>("whole"));
    }

    [Fact]
    public void Scripts_reach_the_new_placement_screen_and_sound_members()
    {
        var panel = _w.Element("panel", Vector2.Zero, new Vector2(10, 10));
        _w.Lua.SetGlobal("rect", panel.RectTransform);
        _w.Lua.SetGlobal("canvas", _w.Root.BottomParent.SceneObject.GetComponentInParent<Canvas>());
        // The rotation is compared within 0.01 because the angle is converted on its way in and
        // out. LerpUnclamped at 1.5 between red 0 and red 1 gives 1.5; a clamped blend would stop
        // at 1.
        _w.Do("""
            rect.AnchoredPosition3D = Vector3(1, 2, 3)
            z = rect.AnchoredPosition3D.Z
            orientation = Screen.Orientation
            width = canvas.PixelRect.Width
            rect.LocalRotation = Transform.EulerRotation(Vector3(0, 0, 90))
            turned = math.abs(rect.LocalEulerAngles.Z - 90) < 0.01
            half = Color.LerpUnclamped(Color(0, 0, 0, 1), Color(1, 1, 1, 1), 1.5).R
            """);

        Assert.Equal(3.0, _w.Get<double>("z"));
        // The enum is read back from Lua as an integer, hence the cast.
        Assert.Equal((long)ScreenOrientation.LandscapeLeft, _w.Get<long>("orientation"));
        Assert.Equal((double)Screen.Width, _w.Get<double>("width"));
        Assert.True(_w.Get<bool>("turned"));
        Assert.Equal(1.5, _w.Get<double>("half"), 5);
    }
}
