using System.Globalization;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Immediate;

namespace GameHost.Host;

/// A small frame-rate label in the bottom-left corner, measured on the real clock. Placed on an
/// object of a scene or template; it raises the target frame rate to 60 when it comes into being.
[ScriptBound]
public sealed class show_fps : GuiBehaviour
{
    /// Seconds of real time over which the rate is measured.
    public float time_delta = 0.5f;
    /// When the current measuring window began, in real seconds since start-up.
    public float prev_time;
    /// The last measured frame rate.
    public float fps;
    /// Frames counted in the current measuring window.
    public int i_frames;
    private GuiStyle? style;

    /// The clock the rate is measured on: real seconds since start-up.
    internal Func<float> Clock = static () => Time.RealtimeSinceStartup;

    /// The label's text: "FPS:" and the rate with two decimals.
    public string Text => "FPS:" + fps.ToString("f2", CultureInfo.InvariantCulture);

    /// Where the label is drawn: 20 pixels above the bottom edge, at the left.
    public Rect LabelArea => new(0, Screen.Height - 20, 200, 200);

    protected override void Awake() => Application.TargetFrameRate = 60;

    protected override void Start()
    {
        prev_time = Clock();
        style = new GuiStyle { FontSize = 15, TextColor = Color.White };
    }

    protected override void Update()
    {
        i_frames += 1;
        var now = Clock();
        if (now >= prev_time + time_delta)
        {
            fps = i_frames / (now - prev_time);
            prev_time = now;
            i_frames = 0;
        }
    }

    /// Draws the label (the overlay pass calls it every frame).
    public override void OnGUI() => DebugGui.Label(LabelArea, Text, style);
}
