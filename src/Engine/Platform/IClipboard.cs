namespace GameHost.Engine.Platform;

/// Where copied text goes: the window's system clipboard, or a stand-in kept in memory.
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
