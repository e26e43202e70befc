using GameHost.Engine;
using GameHost.Foundation.Logging;
using GameHost.Host;

namespace GameHost.App;

/// Writes every new text of the loading screen's status line to the log ("loading screen: ..."),
/// so that a headless run shows how far the start-up came and why it stopped.
public sealed class LoadingScreenEcho : Behaviour
{
    public const string Prefix = "loading screen: ";

    private string? _last;

    protected override void LateUpdate()
    {
        var panel = FirstLoadingPanel.Existing;
        if (panel is null) return;
        var text = panel.StatusText;
        if (text == _last) return;
        _last = text;
        if (text.Length > 0) EngineLog.Info(Prefix + text);
    }

    /// Adds the echo to the scene on an object of its own, kept across scene loads.
    public static void Attach()
    {
        var obj = new SceneObject(nameof(LoadingScreenEcho));
        obj.DontDestroyOnLoad();
        obj.AddComponent<LoadingScreenEcho>();
    }
}
