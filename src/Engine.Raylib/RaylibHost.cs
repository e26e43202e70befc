using System.Numerics;
using GameHost.Engine.Audio;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using UISystem = GameHost.Engine.UI.Passes.UISystem;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineKey = GameHost.Engine.Platform.KeyCode;

namespace GameHost.Engine.Raylib;

/// Runs the engine in a resizable desktop window. Escape does not close the window (the game
/// decides what Escape does); the close button runs the game's quit path and ends the run cleanly.
/// Each frame it draws the engine's draw list (interface canvases, camera clears, the
/// immediate-mode overlay) with the fonts shipped with the program, the ones text is measured
/// with in every host. Input reaches the engine as it happened between two frames: every key
/// press and mouse button press and release, each button event where the pointer was.
public sealed class RaylibHost : IGameHost
{
    private static readonly (EngineKey Engine, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, EngineKey> EngineKeys = Keys.ToDictionary(k => k.Raylib, k => k.Engine);
    private readonly List<(int Button, bool Pressed, Vector2 Position)> _buttons = new();
    private Image? _lastFrame;
    private int _appliedFrameRate = int.MinValue;
    private bool _disposed;
    private readonly RaylibRenderer _renderer;
    private readonly WorldShaders _shaders;
    private readonly WorldRenderer _world;

    /// The window library logs its warnings and errors, not its information lines.
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    /// Opens the window with a drawing area of <paramref name="width"/> × <paramref name="height"/>;
    /// with <paramref name="fitToScreen"/> that is the design size, and a screen whose work area
    /// is smaller gets a window scaled down to fit it, in the same proportions, in its middle.
    /// <paramref name="platform"/> gives what the desktop adds (the network reachability); the
    /// window's own pieces (image decoder, clipboard, audio device) are this host's.
    public RaylibHost(int width = 1334, int height = 750, string title = "GameHost", bool fitToScreen = false, EnginePlatform? platform = null)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException("no display found: run with --headless, or under a virtual screen (xvfb-run -a ...)");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !X11Display.CanOpen())
            throw new NoDisplayException($"the display {Environment.GetEnvironmentVariable("DISPLAY")} could not be opened: run with --headless, or under a virtual screen (xvfb-run -a ...)");
        SetTraceLogLevel(TraceLevel);
        // a window to be fitted opens hidden, so it is not seen at its first size
        SetConfigFlags(ConfigFlags.ResizableWindow | (fitToScreen ? ConfigFlags.HiddenWindow : 0));
        InitWindow(width, height, title);
        if (!IsWindowReady())
            throw new NoDisplayException("the window could not be opened: run with --headless, or under a virtual screen (xvfb-run -a ...)");
        if (fitToScreen) FitToScreen(width, height);
        SetExitKey(KeyboardKey.Null);
        WindowButtonEvents.Install();
        _renderer = new RaylibRenderer(new FontLibrary(GameHost.Engine.UI.Typography.FontCollection.Shipped));
        _shaders = new WorldShaders();
        _world = new WorldRenderer(_shaders, _renderer.Upload);
        _renderer.World = camera => _world.Draw(camera, GetScreenHeight());
        _renderer.Glow = _shaders;
        Engine = new GameEngine(GetScreenWidth(), GetScreenHeight(), (platform ?? EnginePlatform.None) with
        {
            DecodeImage = RaylibImages.Decode,
            Clipboard = new ClipboardBackend(static () => GetClipboardText_() ?? "", static text => SetClipboardText(text)),
            OpenAudio = RaylibAudioDevice.TryOpen,
        });
    }

    public GameEngine Engine { get; }

    // The window's monitor, less what the window manager keeps for its panels and the window's
    // frame; a screen without a window manager that says is the whole monitor, and has no frames.
    private static void FitToScreen(int width, int height)
    {
        var monitor = GetCurrentMonitor();
        var origin = GetMonitorPosition(monitor);
        var area = new ScreenWorkArea.Area((int)origin.X, (int)origin.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var (frameWidth, frameHeight) = (0, 0);
        if (ScreenWorkArea.Find() is { } work)
        {
            area = Intersect(area, work);
            (frameWidth, frameHeight) = (WindowFit.FrameWidth, WindowFit.FrameHeight);
        }
        else if (!OperatingSystem.IsLinux())
        {
            // other desktops keep a bar or a dock on the monitor and frame their windows
            area = area with { Height = area.Height - 48 };
            (frameWidth, frameHeight) = (WindowFit.FrameWidth, WindowFit.FrameHeight);
        }
        var (w, h) = WindowFit.Fit(width, height, area.Width - frameWidth, area.Height - frameHeight);
        if (w != width || h != height) SetWindowSize(w, h);
        SetWindowPosition(area.X + Math.Max(0, (area.Width - w) / 2), area.Y + Math.Max(0, (area.Height - frameHeight - h) / 2) + frameHeight);
        ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private static ScreenWorkArea.Area Intersect(ScreenWorkArea.Area a, ScreenWorkArea.Area b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // a work area that misses the monitor (a window manager's odd answer) is not used
        return right > x && bottom > y ? new ScreenWorkArea.Area(x, y, right - x, bottom - y) : a;
    }

    public bool HasWindow => true;

    public int Frames { get; private set; }

    /// What drawing the last frame's list cost (draw calls, texture binds, vertices written).
    public DrawStats LastFrameStats => _renderer.LastFrame;

    /// Keeps a copy of every drawn frame so <see cref="SaveScreenshot"/> can write the last one.
    public bool KeepLastFrame { get; set; }

    /// Called between the start and the end of drawing, after the frame's update.
    public event Action? Draw;

    /// Called before each frame's update, after the window's input was read: scripted input
    /// set here takes the place of the window's.
    public event Action? BeforeFrame;

    public void Step(int frames = 1) => Run(Frames + Math.Max(0, frames));

    public int Run(int? maxFrames = null)
    {
        while (!Engine.Application.IsQuitting && (maxFrames is null || Frames < maxFrames))
        {
            if (!Frame()) break;
        }
        Engine.NotifyQuit();
        return Engine.Application.ExitCode;
    }

    /// Runs and draws one frame; once the window is asked to close, runs the game's quit path
    /// instead and answers false.
    public bool Frame()
    {
        if (WindowShouldClose())
        {
            Engine.Application.RequestClose();
            return false;
        }
        ApplyFrameRate();
        PollInput();
        BeforeFrame?.Invoke();
        Engine.Step(Frames == 0 ? 1f / Math.Max(1, Engine.Application.TargetFrameRate > 0 ? Engine.Application.TargetFrameRate : 60) : GetFrameTime());
        Frames++;
        BeginDrawing();
        if (Engine.GetSystem<UISystem>() is { } ui) _renderer.Execute(ui.DrawList);
        else
        {
            _renderer.Execute(null);
            _world.DrawCameras(GetScreenHeight());
        }
        Draw?.Invoke();
        if (KeepLastFrame)
        {
            Rlgl.DrawRenderBatchActive();
            if (_lastFrame is { } old) UnloadImage(old);
            _lastFrame = LoadImageFromScreen();
        }
        EndDrawing();
        return true;
    }

    public void SaveScreenshot(string path)
    {
        if (_lastFrame is not { } image)
            throw new InvalidOperationException("no frame was kept: set KeepLastFrame before running");
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!ExportImage(image, full)) throw new IOException($"could not write the screenshot {full}");
    }

    private void ApplyFrameRate()
    {
        var rate = Engine.Application.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        SetTargetFPS(rate > 0 ? rate : 0);
    }

    private void PollInput()
    {
        var input = Engine.Input;
        input.BeginFrame();
        if (IsWindowResized()) Engine.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        Engine.Application.SetFocused(IsWindowFocused());
        Engine.Application.SetPaused(IsWindowMinimized());
        // keys pressed since the last frame come first, so one let go already is down and up
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if (EngineKeys.TryGetValue((KeyboardKey)k, out var pressed)) input.SetKey(pressed, true);
        foreach (var (engine, key) in Keys) input.SetKey(engine, IsKeyDown(key));
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            foreach (var ch in char.ConvertFromUtf32(c)) input.AddTyped(ch);
        }
        var height = GetScreenHeight();
        foreach (var (button, down, at) in WindowButtonEvents.Take(_buttons))
        {
            var position = new Vector2(at.X, height - at.Y);
            input.SetMousePosition(position);
            input.SetMouseButton(button, down, position);
        }
        var mouse = GetMousePosition();
        input.SetMousePosition(new Vector2(mouse.X, height - mouse.Y));
        // the state as the library reads it: without the button events, the only source
        input.SetMouseButton(0, IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, IsMouseButtonDown(MouseButton.Middle));
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(EngineKey, KeyboardKey)>
        {
            (EngineKey.Escape, KeyboardKey.Escape), (EngineKey.Return, KeyboardKey.Enter), (EngineKey.Backspace, KeyboardKey.Backspace),
            (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Space, KeyboardKey.Space), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.UpArrow, KeyboardKey.Up), (EngineKey.DownArrow, KeyboardKey.Down), (EngineKey.LeftArrow, KeyboardKey.Left),
            (EngineKey.RightArrow, KeyboardKey.Right), (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown), (EngineKey.Insert, KeyboardKey.Insert),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt), (EngineKey.BackQuote, KeyboardKey.Grave),
        };
        for (var i = 0; i < 26; i++) map.Add((EngineKey.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((EngineKey.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Dispose();
        if (_lastFrame is { } image) UnloadImage(image);
        _world.Dispose();
        _shaders.Dispose();
        _renderer.Dispose();
        CloseWindow();
    }
}
