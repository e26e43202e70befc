/*
 * Builds interfaces from JSON templates and checks that the resulting objects behave like ones
 * made in code. Template.Parse reads the text and Instantiate makes the scene objects, asking an
 * IAssetResolver for the assets the text names; the tests then find children by name and read or
 * click their components. A UiScene is created first in the tests that build something, since it
 * supplies the host, screen size and mouse. The remaining test looks up component names in
 * ComponentRegistry and builds nothing.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.Templates;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.Tests.UI;

public sealed class TemplateTests
{
    private sealed class Assets : IAssetResolver
    {
        public readonly Sprite Sprite = Sprite.Create(new Texture2D(8, 8));

        /// <summary>
        /// Both the address and the requested type must match; other requests get null. The one
        /// sprite is kept in a field so that a test can check by identity that the template
        /// received this very object.
        /// </summary>
        public object? Resolve(string address, Type type) => address == "ui/bg" && type == typeof(Sprite) ? Sprite : null;
    }

    /// <summary>
    /// The canvas scales by height alone against 1334 x 750, so on a screen of that size one canvas
    /// unit is one pixel and positions below can be used as screen distances. The button names its
    /// own object in "ref", and its label turns RaycastTarget off so that it does not take part in
    /// pointer hits.
    /// </summary>
    private const string Panel = """
    {
      "name": "Panel", "rect": {},
      "components": [
        { "type": "Canvas", "fields": { "SortingOrder": 3 } },
        { "type": "CanvasScaler", "fields": { "UiScaleMode": "ScaleWithScreenSize", "ReferenceResolution": [1334, 750], "MatchWidthOrHeight": 1 } },
        { "type": "GraphicRaycaster" }
      ],
      "children": [
        { "name": "Bg", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "ui/bg" }, "Color": "#336699" } } ] },
        { "name": "Title", "rect": { "anchoredPosition": [0, 300], "sizeDelta": [400, 60] },
          "components": [
            { "type": "Text", "fields": { "Value": "标题 Title", "FontSize": 32, "Alignment": "MiddleCenter" } },
            { "type": "Outline", "fields": { "EffectDistance": [2, -2] } } ] },
        { "name": "Ok", "rect": { "anchoredPosition": [0, -200], "sizeDelta": [200, 80] },
          "components": [
            { "type": "Image" },
            { "type": "Button", "fields": { "TargetGraphic": { "ref": "Ok" }, "Colors": { "PressedColor": "#808080" } } } ],
          "children": [
            { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Text", "fields": { "Value": "确定", "RaycastTarget": false } } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_template_builds_a_working_interface()
    {
        using var ui = UiScene.Create(1334, 750);
        var assets = new Assets();
        var panel = Template.Parse(Panel, "panel").Instantiate(null, assets);
        var clicks = 0;
        panel.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        ui.Step();

        var bg = panel.Transform.Find("Bg")!.SceneObject.GetComponent<Image>()!;
        Assert.Same(assets.Sprite, bg.Sprite);
        // Anchors at the parent's corners with a zero sizeDelta stretch the image over the whole
        // canvas. The rectangle is measured from the pivot in its centre, hence -1334/2 = -667 and
        // -750/2 = -375.
        Assert.Equal(new Rect(-667, -375, 1334, 750), bg.RectTransform.Rect);
        var button = panel.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!;
        Assert.Same(panel.Transform.Find("Ok")!.SceneObject.GetComponent<Image>(), button.TargetGraphic);
        // Hex 80 is 128 of 255 in each channel, and a colour written without alpha comes out
        // opaque.
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 1), button.Colors.PressedColor);
        // The template sets just PressedColor inside Colors, so the multiplier must keep its
        // default of 1 instead of being zeroed with a fresh struct.
        Assert.Equal(1f, button.Colors.ColorMultiplier);

        // Screen y grows upwards from the bottom. The button's centre is at (667, 175) and its
        // height of 80 spans y 135 to 215; the second click, at y 675, falls on the title and must
        // leave the count at 1.
        ui.Click(new Vector2(667, 375 - 200));
        Assert.Equal(1, clicks);
        ui.Click(new Vector2(667, 375 + 300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_copy_of_a_built_interface_has_its_own_listeners_and_values()
    {
        using var ui = UiScene.Create(1334, 750);
        var panel = Template.Parse(Panel, "panel").Instantiate(null, new Assets());
        var copy = SceneObject.Instantiate(panel);
        var original = panel.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!;
        var copied = copy.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!;
        // Added after the copy was made, so a count of 0 on the copy shows that the two buttons do
        // not share one listener list.
        original.OnClick.AddListener(() => { });
        Assert.Equal(0, copied.OnClick.ListenerCount);
        // A reference inside the copied tree must point to the copy's own image; if it still led
        // to the original, pressing the copy would tint the wrong button.
        Assert.Same(copy.Transform.Find("Ok")!.SceneObject.GetComponent<Image>(), copied.TargetGraphic);
        copy.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value = "changed";
        Assert.Equal("标题 Title", panel.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Values_may_come_before_their_limits_in_a_template()
    {
        using var ui = UiScene.Create();
        // The slider's 7 is written ahead of its maximum of 10, and the dropdown's 1 ahead of the
        // two options that make it a valid index. Limiting each value as soon as it is read could
        // lose it, so the result must not depend on field order.
        var root = Template.Parse("""
            { "name": "Form", "rect": {}, "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Volume", "components": [ { "type": "Slider", "fields": { "Value": 7, "MaxValue": 10, "WholeNumbers": true } } ] },
                { "name": "Choice", "components": [ { "type": "Dropdown", "fields": { "Value": 1, "Options": [ { "Text": "a" }, { "Text": "b" } ] } } ] } ] }
            """).Instantiate();
        ui.Step();
        Assert.Equal(7f, root.Transform.Find("Volume")!.SceneObject.GetComponent<Slider>()!.Value);
        Assert.Equal(1, root.Transform.Find("Choice")!.SceneObject.GetComponent<Dropdown>()!.Value);
        var copy = SceneObject.Instantiate(root);
        Assert.Equal(2, copy.Transform.Find("Choice")!.SceneObject.GetComponent<Dropdown>()!.Options.Count);
    }

    [Fact]
    public void Every_toolkit_component_can_be_named_in_a_template()
    {
        // The name doubles as the assertion's message, so a failure tells which component is not
        // registered.
        foreach (var name in new[]
                 {
                     "Canvas", "CanvasScaler", "GraphicRaycaster", "CanvasGroup", "RectMask2D", "Mask", "Image", "RawImage", "Text",
                     "Shadow", "Outline", "Button", "Toggle", "ToggleGroup", "Slider", "Scrollbar", "ScrollRect", "Dropdown",
                     "InputField", "HorizontalLayoutGroup", "VerticalLayoutGroup", "GridLayoutGroup", "ContentSizeFitter",
                     "LayoutElement", "EventSystem", "Camera", "RectTransform",
                 })
            Assert.True(ComponentRegistry.IsRegistered(name), name);
    }
}
