/*
 * Keeps a static list of the open dialogs and gives each one its own scene object, which outlives
 * scene loads. Show creates and lists a dialog, OnGUI draws it and watches its button, and Close
 * takes it off the list and destroys its object.
 */
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Immediate;
using GameHost.Engine.UI.Typography;

namespace GameHost.Device.Activity;

/// A dialog of the activity drawn in the window's overlay: a title, a text and one button that
/// closes it. Dialogs shown later lie on top.
public sealed class ActivityDialog : GuiBehaviour
{
    private static readonly List<ActivityDialog> Shown = new();
    private static readonly GuiStyle Panel = new() { Background = new Color(0.12f, 0.12f, 0.14f, 0.95f) };
    private static readonly GuiStyle Title = new() { FontSize = 20, Alignment = TextAnchor.UpperCenter };
    private static readonly GuiStyle Body = new() { FontSize = 16, Alignment = TextAnchor.UpperLeft };

    public string Tips { get; private set; } = "";

    public string Content { get; private set; } = "";

    internal static IReadOnlyList<ActivityDialog> Open
    {
        get
        {
            // A dialog destroyed without Close would still be listed, so dead ones are dropped
            // first. The result is a copy, which lets CloseAll walk it while Close removes from
            // Shown.
            Shown.RemoveAll(static d => !d.IsAlive);
            return Shown.ToArray();
        }
    }

    internal static void Show(string tips, string content)
    {
        var host = new SceneObject("ActivityDialog");
        host.DontDestroyOnLoad();
        var dialog = host.AddComponent<ActivityDialog>();
        dialog.Tips = tips;
        dialog.Content = content;
        Shown.Add(dialog);
    }

    internal static void CloseAll()
    {
        foreach (var d in Open) d.Close();
        Shown.Clear();
    }

    /// Closes the dialog, as its button does.
    public void Close()
    {
        Shown.Remove(this);
        EngineObject.Destroy(SceneObject);
    }

    public override void OnGUI()
    {
        // Keeps a margin of at least 20 on each side: a screen 800 wide gives w 560 and x 120, one
        // 400 wide gives w 360 and x 20.
        var w = MathF.Min(560, Screen.Width - 40);
        var h = MathF.Min(300, Screen.Height - 40);
        var x = (Screen.Width - w) / 2;
        var y = (Screen.Height - h) / 2;
        DebugGui.Box(new Rect(x, y, w, h), null, Panel);
        DebugGui.Label(new Rect(x + 16, y + 12, w - 32, 30), Tips, Title);
        // The 120 taken off keeps the text above the button: with h 300 the text spans 52 to 232
        // and the button 244 to 284.
        DebugGui.Label(new Rect(x + 16, y + 52, w - 32, h - 120), Content, Body);
        if (DebugGui.Button(new Rect(x + (w - 140) / 2, y + h - 56, 140, 40), "OK")) Close();
    }
}
