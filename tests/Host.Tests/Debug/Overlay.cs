using System.Numerics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Passes;

namespace GameHost.Host.Tests.Debug;

/// What the immediate-mode overlay drew in the last frame, glyph by glyph, and a mouse that a
/// test presses at overlay positions (y down from the top-left corner).
internal sealed class Overlay
{
    private readonly HostFixture _f;
    private Vector2 _mouse = new(-1000, -1000);
    private bool _button;

    public Overlay(HostFixture f)
    {
        _f = f;
        f.Host.BeforeFrame += () =>
        {
            Input.SetMousePosition(_mouse);
            Input.SetMouseButton(0, _button);
        };
    }

    /// A drawn glyph; its colour as the window takes it, a byte per channel, red lowest.
    public readonly record struct Glyph(char Char, Vector2 BottomLeft, uint Rgba);

    /// The drawn glyphs in drawing order, positions in screen pixels (y up).
    public Glyph[] Glyphs
    {
        get
        {
            var list = UISystem.Require().DrawList;
            var vertices = list.Vertices;
            var glyphs = new List<Glyph>();
            foreach (var c in list.Commands)
            {
                if (c.Kind != DrawCommandKind.Glyphs) continue;
                for (var i = c.IndexStart; i < c.IndexStart + c.IndexCount; i += 6)
                {
                    var v = vertices[list.Indices[i]];
                    glyphs.Add(new Glyph((char)v.Codepoint, v.Position, v.Rgba));
                }
            }
            return glyphs.ToArray();
        }
    }

    /// The drawn characters, spaces and line breaks left out.
    public string Text => new(Glyphs.Select(g => g.Char).Where(c => !char.IsWhiteSpace(c)).ToArray());

    /// Presses and releases the left button at a point of the overlay, one frame each.
    public void Click(float x, float yFromTop)
    {
        _mouse = new Vector2(x, Screen.Height - yFromTop);
        _button = true;
        _f.Host.Step();
        _button = false;
        _f.Host.Step();
    }
}
