using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Immediate;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// An on-screen copy of the most recent engine log lines, wrapped at a fixed width.
[ScriptBound]
public sealed class ConsoleToScreen : GuiBehaviour
{
    /// The most lines kept (50); older ones go.
    public const int maxLines = 50;
    /// The longest line kept (120 characters); a longer one is cut into pieces.
    public const int maxLineLength = 120;

    /// Font size of the text; sizes below 10 are drawn at 10.
    public int fontSize = 15;

    private readonly List<string> _lines = new();
    private string _logStr = "";
    private IDisposable? _subscription;

    /// The kept lines, oldest first.
    public IReadOnlyList<string> Lines => _lines;

    /// The kept lines joined by line breaks: the text that is drawn.
    public string Text => _logStr;

    /// Font size the text is drawn at.
    public int DrawnFontSize => Math.Max(10, fontSize);

    /// Where the text is drawn, in the console's own 1200 × 800 space (see <see cref="DrawScale"/>).
    public static Rect TextArea => new(10, 10, 800, 370);

    /// Scale from the console's 1200 × 800 space to the screen, from the top-left corner.
    public static (float X, float Y) DrawScale => (Screen.Width / 1200f, Screen.Height / 800f);

    /// Takes one log line: each of its lines is kept, cut into pieces of at most
    /// <see cref="maxLineLength"/> characters, and only the newest <see cref="maxLines"/> stay.
    public void Log(string? logString, string? stackTrace, LogLevel type)
    {
        foreach (var piece in (logString ?? "").Split('\n'))
        {
            var start = 0;
            do
            {
                var length = Math.Min(maxLineLength, piece.Length - start);
                // A character outside the basic plane is two UTF-16 units: never cut between them.
                if (length == maxLineLength && start + length < piece.Length && char.IsHighSurrogate(piece[start + length - 1]))
                    length--;
                _lines.Add(piece.Substring(start, length));
                start += length;
            }
            while (start < piece.Length);
        }
        if (_lines.Count > maxLines) _lines.RemoveRange(0, _lines.Count - maxLines);
        _logStr = string.Join("\n", _lines);
    }

    /// Draws the kept lines (the overlay pass calls it every frame).
    public override void OnGUI()
    {
        var (x, y) = DrawScale;
        DebugGui.Matrix = Matrix3x2.CreateScale(x, y);
        DebugGui.Label(TextArea, _logStr, new GuiStyle { FontSize = DrawnFontSize });
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _subscription ??= EngineLog.Subscribe(line => Log(line.Text, "", line.Level));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _subscription?.Dispose();
        _subscription = null;
    }

    protected override void OnDestroy() => OnDisable();
}
