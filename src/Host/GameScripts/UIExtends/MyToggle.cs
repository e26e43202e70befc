using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Events;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// A toggle that plays the common click sound on every click, on or off.
[ScriptBound]
public sealed class MyToggle : Toggle
{
    /// The sound every click plays ("common_u_000_001-1").
    public const string ClickSound = "common_u_000_001-1";

    /// The toggle's own click (the event system calls it), then the click sound.
    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        try
        {
            SoundManager.Instance.PlayEffectSound(ClickSound, 0);
        }
        catch (Exception e)
        {
            // the toggle has changed already; a sound that fails only loses its sound
            EngineLog.Exception(e, "MyToggle click sound");
        }
    }
}
