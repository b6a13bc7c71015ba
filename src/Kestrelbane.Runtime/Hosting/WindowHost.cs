using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>
/// The frame loop in a native window: a portrait picture letter-boxed in a resizable window, the mouse's
/// left button (or the first touch) as the pointer, focus loss and minimising as the app-paused notice,
/// closing (or a signal, see EndSignals) as paused-then-quit so progress is saved. F11 toggles full screen, F12
/// saves a screenshot into the data directory.
/// </summary>
public sealed class WindowHost : GameHost
{
    private static readonly (KeyboardKey Key, GameKey Game)[] KeyMap =
    [
        (KeyboardKey.Escape, GameKey.Escape), (KeyboardKey.Enter, GameKey.Enter), (KeyboardKey.KpEnter, GameKey.Enter),
        (KeyboardKey.Left, GameKey.Left), (KeyboardKey.Right, GameKey.Right), (KeyboardKey.Up, GameKey.Up), (KeyboardKey.Down, GameKey.Down),
        (KeyboardKey.Space, GameKey.Space), (KeyboardKey.F1, GameKey.F1), (KeyboardKey.F2, GameKey.F2), (KeyboardKey.F3, GameKey.F3),
        (KeyboardKey.F12, GameKey.F12),
    ];

    private RaylibRenderer? _renderer;
    private RaylibAudio? _audio;
    private PictureBox _box;
    private bool _open;
    private bool _everFocused;
    private int _appliedFps = -1;
    private int _appliedVSync = -1;
    private readonly PointerReader _pointer = new();
    private PanelButton? _hovered;
    private WindowsSessionEnd? _sessionEnd;

    public WindowHost(HostOptions options) : base(options)
    {
        // Finding the faces overlaps the scene build and the window's opening.
        RaylibFonts.StartLookup();
        StartRuntime(options.StartUtc ?? DateTime.UtcNow);
    }

    /// <summary>
    /// Whether a window can be opened here. Opening one without a display kills the process inside the
    /// native library, so this is checked first; <paramref name="reason"/> says what is missing.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set; run with --headless, or under a display (for example xvfb-run -a)";
        return false;
    }

    /// <summary>
    /// Opens the window and runs frames until it is closed, a signal arrives, or <see cref="HostOptions.Frames"/>
    /// frames have run (when above 0). <paramref name="beforeEachFrame"/> runs at the start of every frame,
    /// before the input is read. Returns the exit code: 0, or 2 when no window could be opened.
    /// </summary>
    public int Run(Action<GameHost>? beforeEachFrame = null)
    {
        if (!DisplayAvailable(out string reason))
        {
            Console.Error.WriteLine(reason);
            return 2;
        }
        using var signals = new EndSignals();
        try
        {
            if (!Open()) return 2;
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds - 1.0 / Math.Max(1, GameTime.TargetFrameRate);
            long frames = 0;
            while (true)
            {
                // 1. the window: close request, focus, size, keys, pointer.
                if (signals.Requested || Raylib.WindowShouldClose())
                {
                    SetAppPaused(true);
                    break;
                }
                ReadFocus();
                ReadSize();
                ApplyPacing();
                beforeEachFrame?.Invoke(this);
                if (QuitRequested)
                {
                    SetAppPaused(true);
                    break;
                }
                ReadKeys();
                ReadPointer();

                double now = clock.Elapsed.TotalSeconds;
                double elapsed = Math.Max(0, now - last);
                last = now;
                // Long stalls (a minimised window blocks in the native loop) still move the wall clocks,
                // but the frame itself counts at most the loop's cap.
                double frame = Math.Min(elapsed, FrameLoop.MaxFrameDuration);
                if (elapsed > frame)
                {
                    GameTime.RealTimeSinceStartupPrecise += elapsed - frame;
                    GameTime.UtcNow = GameTime.UtcNow.AddTicks((long)Math.Round((elapsed - frame) * TimeSpan.TicksPerSecond));
                }
                RunFrame(frame);

                // 7. drawing; 8. pacing happens inside EndDrawing.
                Raylib.BeginDrawing();
                _renderer!.DrawPicture(Loop, _box);
                EndDrawing();
                _renderer.BetweenFrames();

                frames++;
                if (frames == 1) Log.Line($"first picture: {StartupClock.SinceProcessStart():0.000} s after process start");
                if ((Options.Frames > 0 && frames >= Options.Frames) || QuitRequested) break;
            }
            // Ending a run is like closing the window: the paused notice lets the game save.
            SetAppPaused(true);
            signals.Saved();
            return 0;
        }
        finally
        {
            Close();
        }
    }

    private bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (GameTime.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        int w = Math.Max(1, Options.ScreenWidth), h = Math.Max(1, Options.ScreenHeight);
        Raylib.InitWindow(w, h, Options.Identity.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened on this display; run with --headless");
            return false;
        }
        _open = true;
        // Windows ends a windowed program at log-off or shut-down once the window has heard of it: save then.
        unsafe { _sessionEnd = WindowsSessionEnd.Watch((nint)Raylib.GetWindowHandle(), () => { SetAppPaused(true); RequestQuit(); }); }
        Raylib.SetExitKey(KeyboardKey.Null);
        // High-DPI: the window is sized by the display's scale here rather than by the library's flag,
        // whose size reports go wrong after a resize.
        var dpi = Raylib.GetWindowScaleDPI();
        int monitor = Raylib.GetCurrentMonitor();
        var (iw, ih) = WindowSizing.Initial(w, h, dpi.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (iw != w || ih != h) Raylib.SetWindowSize(iw, ih);
        Raylib.SetWindowMinSize(Math.Max(90, w / 6), Math.Max(160, h / 6));
        _renderer = new RaylibRenderer { PointScale = dpi.Y > 0 ? dpi.Y : 1 };
        _appliedFps = _appliedVSync = -1;
        ApplyPacing();
        ReadSize(force: true);
        _audio = RaylibAudio.TryOpen();
        if (_audio != null) AudioOutput.Backend = _audio;
        Log.Line($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, picture {_box.Width}x{_box.Height}, font {_renderer.Fonts.Description}, sound {(_audio != null ? "on" : "off (no device)")}");
        return true;
    }

    private void Close()
    {
        if (!_open) return;
        _open = false;
        _sessionEnd?.Dispose();
        _sessionEnd = null;
        if (_hovered != null) { _hovered.IsHovered = false; _hovered = null; }
        if (_audio != null)
        {
            if (ReferenceEquals(AudioOutput.Backend, _audio)) AudioOutput.Backend = new SilentAudio();
            _audio.Dispose();
            _audio = null;
        }
        _renderer?.Dispose();
        _renderer = null;
        Raylib.CloseWindow();
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    // ----- reading the window -----

    private void ReadFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // A window that never had focus (a display without a window manager) is not "in the background".
        bool away = Raylib.IsWindowMinimized() || (_everFocused && !focused);
        SetAppPaused(away);
    }

    private void ReadSize(bool force = false)
    {
        if (Raylib.IsWindowMinimized() && !force) return;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (ww <= 0 || wh <= 0) return;
        var box = PictureBox.Fit(ww, wh, Options.ScreenWidth, Options.ScreenHeight);
        if (!force && box.Equals(_box)) return;
        _box = box;
        if (ScreenInfo.Width != box.Width || ScreenInfo.Height != box.Height) ScreenInfo.Set(box.Width, box.Height);
    }

    private void ApplyPacing()
    {
        int fps = Math.Max(0, GameTime.TargetFrameRate);
        if (fps != _appliedFps)
        {
            Raylib.SetTargetFPS(fps);
            _appliedFps = fps;
        }
        int vsync = GameTime.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    private void ReadKeys()
    {
        KeyInput.ClearFrame();
        bool fullScreen = false, screenshot = false;
        // The queue keeps presses whose release came in the same poll (a quick tap), which the
        // key-state test would miss.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11) fullScreen = true;
            if (key == KeyboardKey.F12) screenshot = true;
            foreach (var (rk, game) in KeyMap) if (rk == key) KeyInput.SetPressed(game, true);
        }
        if (fullScreen) Raylib.ToggleBorderlessWindowed();
        if (screenshot)
        {
            string file = Path.Combine(AppServices.DataDirectory, $"screenshot-{DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}.png");
            if (TakeScreenshot(file)) Log.Line($"screenshot: {file}");
        }
    }

    private void ReadPointer()
    {
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        int touches = Raylib.GetTouchPointCount();
        var m = touches > 0 && !mouseDown ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var pos = _box.WindowToPicture(m.X, m.Y);
        if (PointerInjected)
        {
            ApplyInjectedPointer();
            SetHovered(null);
            return;
        }
        var s = _pointer.Next(mouseDown || touches > 0, mousePressed, pos);
        PointerInput.SetFrame(s.Held, s.Position, s.Pressed, s.Released);
        SetHovered(Raylib.IsCursorOnScreen() && !PointerInput.Captured ? Loop.Panels.HitTest(Scene, pos) : null);
    }

    private void SetHovered(PanelButton? b)
    {
        if (ReferenceEquals(b, _hovered)) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = b;
        if (b != null) b.IsHovered = true;
    }

    /// <summary>
    /// Ends the frame (the library paces to the target here). On F12 the library also writes a
    /// screenshot of its own into the working directory; ours has gone to the data directory already,
    /// so the library's is caught in a scratch folder and removed.
    /// </summary>
    private void EndDrawing()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            Raylib.EndDrawing();
            return;
        }
        string cwd = Environment.CurrentDirectory;
        string scratch = Path.Combine(Path.GetTempPath(), $"{Options.Identity.ScratchFolderName}-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(scratch);
            Environment.CurrentDirectory = scratch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { scratch = ""; }
        Raylib.EndDrawing();
        if (scratch.Length == 0) return;
        Environment.CurrentDirectory = cwd;
        try { Directory.Delete(scratch, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ----- pictures -----

    /// <summary>
    /// Writes a PNG of the game's picture (without the bars) at <paramref name="path"/>: the current
    /// state is drawn again and read back, so the file is complete when this returns.
    /// </summary>
    public override bool TakeScreenshot(string path)
    {
        if (!_open || _renderer == null) return false;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _renderer.DrawPicture(Loop, _box);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                if (_box.Width != img.Width || _box.Height != img.Height)
                    Raylib.ImageCrop(ref img, new Rectangle(_box.X, _box.Y, _box.Width, _box.Height));
                bool ok = Raylib.ExportImage(img, full);
                if (!ok) Log.Line($"screenshot: could not write {full}");
                return ok;
            }
            finally { Raylib.UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Line($"screenshot: {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// Turns the polled mouse state into this frame's pointer. A click that went down and up between two
/// polls (seen only as "pressed this frame") still reaches the game: pressed now, released next frame.
/// </summary>
internal sealed class PointerReader
{
    private bool _wasDown, _releaseNext;

    public (bool Held, bool Pressed, bool Released, Vec2 Position) Next(bool down, bool pressedSincePoll, Vec2 position)
    {
        if (_releaseNext)
        {
            _releaseNext = false;
            if (!down) { _wasDown = false; return (false, false, true, position); }
        }
        bool pressed = down && !_wasDown;
        bool released = !down && _wasDown;
        if (!down && !_wasDown && pressedSincePoll)
        {
            // Down and up within one poll: report the press now and the release next frame.
            _releaseNext = true;
            _wasDown = true;
            return (true, true, false, position);
        }
        _wasDown = down;
        return (down, pressed, released, position);
    }

    public void Reset() { _wasDown = _releaseNext = false; }
}
