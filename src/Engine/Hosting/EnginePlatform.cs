using GameHost.Engine.Audio;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.Hosting;

/// What the platform under an engine gives it: a host (the window, the desktop) passes its pieces
/// when it makes the engine, and each one missing has the engine's own stand-in.
public sealed record EnginePlatform
{
    /// No platform pieces: encoded images stay encoded, the clipboard is kept in memory, texts use
    /// the shipped fonts, the network counts as a local-area one and sounds are logged.
    public static EnginePlatform None { get; } = new();

    /// Turns encoded image bytes into pixels; without it encoded images stay encoded (their size
    /// is still known) and only the window backend decodes them.
    public Func<byte[], DecodedImage?>? DecodeImage { get; init; }

    /// The system clipboard; without it the text is kept in memory.
    public ClipboardBackend? Clipboard { get; init; }

    /// The metrics texts are laid out with; without them, the shipped fonts'.
    public IFontMetrics? FontMetrics { get; init; }

    /// Measures the network reachability where the platform can (the desktop looks at its interfaces).
    public Func<NetworkReachability>? Reachability { get; init; }

    /// Opens the audio device when the first sound plays; without it sounds are logged.
    public Func<IAudioDevice?>? OpenAudio { get; init; }
}
