using System.Globalization;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Immediate;
using GameHost.Lua;

namespace GameHost.Host;

/// Frame-rate and memory readout in the top half of the screen: the rate measured over a window
/// of unscaled time, the process's managed and resident memory, and the Lua interpreter's heap.
[ScriptBound]
public sealed class FpsCounter : GuiBehaviour
{
    private const long BytesPerMegabyte = 1024 * 1024;

    /// Length of the measuring window in seconds.
    public float fpsMeasuringDelta = 0.5f;

    private float timePassed;
    private int m_FrameCount;
    private string m_FPS = "";
    private GuiStyle? bb;

    // What the overlay draws: built when a measuring window closes, so a frame in between
    // allocates nothing.
    private string _label = "";

    // The Lua host's interpreter the heap figures were last read from, and its probe.
    private static LuaEnv? _probedEnv;
    private static LuaFunction? _scriptHeapProbe;
    private static long _scriptHeapPeak;

    /// The last measured frame rate, two decimals; empty before the first window closes.
    public string Fps => m_FPS;

    /// Where the readout is drawn: left edge 200 pixels right of the screen's middle, at the top,
    /// 200 × 200 or as much more as the drawn lines need to fit unwrapped.
    public Rect LabelArea
    {
        get
        {
            var need = DebugGui.CalcSize(_label, Style);
            return new(Screen.Width / 2 + 200, 0, MathF.Max(200, need.X), MathF.Max(200, need.Y));
        }
    }

    private GuiStyle Style => bb ??= new GuiStyle { Background = null, TextColor = new Color(1f, 0.5f, 0f, 1f), FontSize = 30 };

    /// The readout as drawn now: the text of <see cref="Text"/> taken when the last measuring
    /// window closed (or on the first frame).
    internal string Label => _label;

    /// The readout's three lines, built anew: frame rate, managed memory in use / resident memory of the
    /// process, and the Lua heap in use / the most it has held.
    public string Text =>
        string.Concat(
            "FPS: ", m_FPS,
            "\nMEM: ", Megabytes(GC.GetTotalMemory(false)), "/", Megabytes(Environment.WorkingSet),
            "\nLua: ", ScriptHeapFigures());

    protected override void Start()
    {
        timePassed = 0;
        _label = Text;
    }

    protected override void Update()
    {
        m_FrameCount += 1;
        timePassed += Time.UnscaledDeltaTime;
        if (timePassed > fpsMeasuringDelta)
        {
            m_FPS = (m_FrameCount / timePassed).ToString("#0.00", CultureInfo.InvariantCulture);
            timePassed = 0;
            m_FrameCount = 0;
            _label = Text;
        }
    }

    /// Draws the readout (the overlay pass calls it every frame).
    public override void OnGUI()
    {
        DebugGui.Label(LabelArea, _label, Style);
    }

    /// Bytes as whole megabytes written with one decimal ("12.0").
    internal static string Megabytes(long bytes) =>
        (bytes / BytesPerMegabyte).ToString("0.0", CultureInfo.InvariantCulture);

    /// The interpreter's heap, usually well under a megabyte: megabytes with two decimals, so
    /// that a small heap does not read as nothing ("0.34").
    internal static string ScriptMegabytes(long bytes) =>
        ((double)bytes / BytesPerMegabyte).ToString("0.00", CultureInfo.InvariantCulture);

    private static string ScriptHeapFigures()
    {
        var env = LuaMgr.luaEnv;
        if (!ReferenceEquals(env, _probedEnv)) Probe(env);
        long used = 0;
        if (_scriptHeapProbe is { IsDisposed: false } probe)
        {
            try
            {
                var kilobytes = probe.Call() is [double kb, ..] ? kb : 0;
                used = (long)(kilobytes * 1024);
            }
            catch (Exception)
            {
                _scriptHeapProbe = null;   // the interpreter cannot answer; show zeros from now on
            }
        }
        if (used > _scriptHeapPeak) _scriptHeapPeak = used;
        return string.Concat(ScriptMegabytes(used), "/", ScriptMegabytes(_scriptHeapPeak));
    }

    /// Forgets the interpreter probed and its figures (tests).
    internal static void ResetForTests() => Probe(null);

    private static void Probe(LuaEnv? env)
    {
        _scriptHeapProbe?.Dispose();
        _scriptHeapProbe = null;
        _scriptHeapPeak = 0;
        _probedEnv = env;
        if (env is null) return;
        try
        {
            // Only reads the collector's count; it never steps or starts a collection.
            _scriptHeapProbe = env.DoString("return function() return collectgarbage('count') end", "FpsCounter")[0] as LuaFunction;
        }
        catch (ObjectDisposedException)
        {
            // an interpreter already shut down has no heap to show
        }
    }
}
