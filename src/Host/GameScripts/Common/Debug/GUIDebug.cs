using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Immediate;
using GameHost.Packages;

namespace GameHost.Host;

/// Three debug buttons stacked near the bottom-left corner: clear bundles (only logs), clear
/// pool (does nothing) and unload the unused assets of the default package.
[ScriptBound]
public sealed class GUIDebug : GuiBehaviour
{
    /// What a press of "Clear ABs" logs.
    public const string ClearBundlesText = "清理所有未被引用的AB包";

    /// One button: its caption, where it is drawn, and what a press does.
    public sealed record Button(string Label, Rect Area, Action Press);

    /// The buttons for the current screen size, top to bottom as drawn from the bottom edge up.
    public IReadOnlyList<Button> Buttons
    {
        get
        {
            var h = Screen.Height;
            return
            [
                new Button("Clear ABs", new Rect(20, h - 60, 100, 40), ClearBundles),
                new Button("Clear Pool", new Rect(20, h - 105, 100, 40), static () => { }),
                new Button("GC", new Rect(20, h - 150, 100, 40), UnloadUnusedAssets),
            ];
        }
    }

    /// Presses the button with the given caption; answers whether there is one.
    public bool Press(string label)
    {
        foreach (var b in Buttons)
        {
            if (b.Label != label) continue;
            b.Press();
            return true;
        }
        return false;
    }

    /// Draws the three buttons and runs the one pressed (the overlay pass calls it every frame).
    public override void OnGUI()
    {
        foreach (var b in Buttons)
            if (DebugGui.Button(b.Area, b.Label)) b.Press();
    }

    private static void ClearBundles() => MyLog.Log(ClearBundlesText);

    private static void UnloadUnusedAssets() => PackageManager.DefaultPackage?.UnloadUnusedAssetsAsync();
}
