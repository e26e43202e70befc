using GameHost.Engine.Platform;

namespace GameHost.Engine.Raylib;

/// The system clipboard of the window, through Raylib.
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
