using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>
/// The frame loop in a native window: a portrait picture letter-boxed in a resizable window, the mouse's
/// left button (or the first touch) as the pointer, focus loss and minimising as the app-paused notice,
/// closing (or a signal, see EndSignals) as paused-then-quit so progress is saved. F11 toggles full screen, F12
/// (or the key the game binds, <see cref="DisplayControl.ScreenshotKey"/>) saves a screenshot into the data
/// directory. The window opens where the game remembers it (<see cref="DisplayControl"/>).
/// </summary>
public sealed class WindowHost : GameHost
{
    private RaylibRenderer? _renderer;
    private RaylibAudio? _audio;
    private PictureBox _box;
    private bool _open;
    private bool _everFocused;
    private int _appliedFps = -1;
    private int _appliedVSync = -1;
    private WindowInput? _input;
    private PanelButton? _hovered;
    private WindowsSessionEnd? _sessionEnd;
    private int _pad = -1;
    private bool _minimised;

    private Task<RaylibAudio?>? _audioOpening;
    private bool _audioTaken;
    private bool _windowTried;
    // The first frame ran while the window opened (see HostOptions.FirstFrameWhileWindowOpens), at this picture size.
    private bool _firstFrameRan;
    private (int Width, int Height) _firstFrameScreen;

    /// <summary>
    /// Builds the start scene and, where there is a display, opens the window at the same time: the scene
    /// is built on a worker thread while this one opens the window (each takes about as long), and the
    /// faces are found and the sound device opened on two more. With
    /// <see cref="HostOptions.FirstFrameWhileWindowOpens"/> the worker then runs the first frame too. The
    /// window's place, size and the rest follow in <see cref="Run"/>.
    /// </summary>
    public WindowHost(HostOptions options) : base(options)
    {
        // Before the threads below first meet in malloc.
        NativeHeap.Tune();
        RaylibFonts.StartLookup();
        var startUtc = options.StartUtc ?? DateTime.UtcNow;
        // Without a display Run says why and ends; opening a window there would kill the process.
        if (!DisplayAvailable(out _))
        {
            StartRuntime(startUtc);
            return;
        }
        // The library's messages: warnings and errors (the sound device's opening asks for errors only
        // while it runs, and may start at once).
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _audioOpening = RaylibAudio.StartOpening();
        ExceptionDispatchInfo? failed = null;
        // The main thread's stack size: a scene is built by the same code whichever thread builds it.
        var build = new Thread(() =>
        {
            try
            {
                StartRuntime(startUtc);
                if (options.FirstFrameWhileWindowOpens && !options.FixedFrames) RunFirstFrame();
            }
            catch (Exception e) { failed = ExceptionDispatchInfo.Capture(e); }
        }, 8 << 20)
        { Name = "scene build" };
        build.Start();
        _windowTried = true;
        try { OpenWindow(); }
        finally { build.Join(); }
        Enter();
        if (failed != null)
        {
            Close();
            failed.Throw();
        }
    }

    /// <summary>
    /// The first frame, on the worker that built the scene: its components start and it runs one fixed
    /// frame with no input, as the first frame in the window would (the pointer cannot be on a window not
    /// yet shown). The sound device is taken first, so the menu's first sounds are heard.
    /// </summary>
    private void RunFirstFrame()
    {
        TakeAudio();
        RunFrame(HeadlessHost.FrameDuration);
        _firstFrameScreen = (ScreenInfo.Width, ScreenInfo.Height);
        _firstFrameRan = true;
    }

    /// <summary>The sound device opened meanwhile becomes this run's sound (once per opening of the window).</summary>
    private void TakeAudio()
    {
        if (_audioTaken) return;
        _audio = RaylibAudio.Finish(_audioOpening ?? RaylibAudio.StartOpening());
        _audioOpening = null;
        if (_audio != null) AudioOutput.Backend = _audio;
        _audioTaken = true;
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
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        return false;
    }

    /// <summary>
    /// Opens the window and runs frames until it is closed, a signal arrives, or <see cref="HostOptions.Frames"/>
    /// frames have run (when above 0). <paramref name="beforeEachFrame"/> runs at the start of every frame,
    /// before the input is read (but for a first frame run while the window opened). Returns the exit code:
    /// 0, or 2 when no window could be opened.
    /// </summary>
    public int Run(Action<GameHost>? beforeEachFrame = null)
    {
        if (!DisplayAvailable(out string reason))
        {
            Console.Error.WriteLine($"{reason}; run with --headless, or under a display (for example xvfb-run -a)");
            return 2;
        }
        using var signals = new EndSignals();
        try
        {
            if (!Open()) return 2;
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds - 1.0 / Math.Max(1, GameTime.TargetFrameRate);
            double next = clock.Elapsed.TotalSeconds;
            long frames = 0;
            bool ranAlready = _firstFrameRan;
            _firstFrameRan = false;
            string end = "window: closed";
            while (true)
            {
                // 1. the window: close request, focus, size, keys, pointer.
                if (signals.Requested || _closeAsked || Raylib.WindowShouldClose() || X11Display.WindowLost)
                {
                    if (X11Display.WindowLost) end = "window: destroyed from outside; progress saved";
                    else if (signals.Requested) end = "window: closed by a signal";
                    SetAppPaused(true);
                    break;
                }
                ReadFocus();
                ReadSize();
                ApplyPacing();
                if (ranAlready)
                {
                    // The first frame ran while the window opened; it is drawn now, its panels laid out
                    // again if the window's picture is not the size that frame saw.
                    ranAlready = false;
                    last = clock.Elapsed.TotalSeconds;
                    if (_firstFrameScreen != (ScreenInfo.Width, ScreenInfo.Height)) Scene.RunPanelLayouts();
                }
                else
                {
                    beforeEachFrame?.Invoke(this);
                    if (QuitRequested)
                    {
                        SetAppPaused(true);
                        break;
                    }
                    ReadInput();

                    double now = clock.Elapsed.TotalSeconds;
                    double elapsed = Math.Max(0, now - last);
                    last = now;
                    // Long stalls (a minimised window blocks in the native loop) still move the wall clocks,
                    // but the frame itself counts at most the loop's cap.
                    // A recording or a script counts every frame as one fixed step, so it replays the same anywhere;
                    // so does a proof being watched (only the wall clock's date keeps up then).
                    bool fixedFrames = Options.FixedFrames || FixedFramePlayback;
                    double frame = fixedFrames ? HeadlessHost.FrameDuration : Math.Min(elapsed, FrameLoop.MaxFrameDuration);
                    if (FixedFramePlayback && elapsed > frame) GameTime.UtcNow = GameTime.UtcNow.AddTicks((long)Math.Round((elapsed - frame) * TimeSpan.TicksPerSecond));
                    if (elapsed > frame && !fixedFrames)
                    {
                        GameTime.RealTimeSinceStartupPrecise += elapsed - frame;
                        GameTime.UtcNow = GameTime.UtcNow.AddTicks((long)Math.Round((elapsed - frame) * TimeSpan.TicksPerSecond));
                    }
                    RunFrame(frame);
                    _input!.EndFrame();
                }
                // Input that came while the frame ran.
                Poll();
                _input!.Sample();

                // 7. drawing (nothing while minimised: there is nothing to see).
                if (!_minimised)
                {
                    Raylib.BeginDrawing();
                    _renderer!.DrawPicture(Loop, _box);
                    EndDrawing();
                    // the first picture is on the screen from its swap on: said then; its mipmaps and fonts come after
                    if (frames == 0) FirstPicture(DateTime.UtcNow);
                    _renderer.BetweenFrames();
                    // What the start freed in the C heap goes back to the system once the mipmaps are made.
                    if (frames == 0) NativeHeap.Trim();
                }
                _input.Sample();

                frames++;
                if ((Options.Frames > 0 && frames >= Options.Frames) || QuitRequested) break;
                // 8. pacing: the input is read while the frame waits for its time.
                WaitForNextFrame(clock, ref next);
            }
            Log.Line(end);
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

    /// <summary>
    /// Opens the window at the picture's size; nothing else here reads or writes the run's state, as the
    /// start scene is being built meanwhile. Its frame pacing (v-sync too) is applied in <see cref="Open"/>.
    /// </summary>
    private bool OpenWindow()
    {
        // Always run: the library would otherwise block in its poll while the window is minimised, and
        // the game would not see the minimise (its pause) until the window came back.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Math.Max(1, Options.ScreenWidth), Math.Max(1, Options.ScreenHeight), Options.Identity.WindowTitle);
        if (!Raylib.IsWindowReady()) return false;
        _open = true;
        return true;
    }

    private bool Open()
    {
        // Opened while the scene was built, unless that failed (or this is a second run of the host).
        bool tried = _windowTried;
        _windowTried = false;
        if (!_open && !tried) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!_open && (tried || !OpenWindow()))
        {
            Console.Error.WriteLine("the window could not be opened on this display; run with --headless");
            return false;
        }
        _closeAsked = false;
        int w = Math.Max(1, Options.ScreenWidth), h = Math.Max(1, Options.ScreenHeight);
        // Windows ends a windowed program at log-off or shut-down once the window has heard of it: save then.
        unsafe { _sessionEnd = WindowsSessionEnd.Watch((nint)Raylib.GetWindowHandle(), () => { SetAppPaused(true); RequestQuit(); }); }
        Raylib.SetExitKey(KeyboardKey.Null);
        // High-DPI: the window is sized by the display's scale here rather than by the library's flag,
        // whose size reports go wrong after a resize.
        var dpi = Raylib.GetWindowScaleDPI();
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (iw, ih) = WindowSizing.Initial(w, h, dpi.Y, mw, mh);
        if (iw != w || ih != h)
        {
            Raylib.SetWindowSize(iw, ih);
            if (mw > 0 && mh > 0)
            {
                // Fully on the display, the window manager's title bar (about 24 pixels above it) included.
                var at = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - iw) / 2), (int)at.Y + Math.Max(0, (mh - ih - 24) / 2));
            }
            if (Options.ScreenSizeGiven && (iw < w || ih < h))
                Log.Line($"window: --screen {w}x{h} does not fit the display ({mw}x{mh}); the window is {iw}x{ih}, the same shape");
        }
        Raylib.SetWindowMinSize(Math.Max(WindowPlacement.MinWidth, w / 6), Math.Max(WindowPlacement.MinHeight, h / 6));
        ApplyStartPlacement();
        _renderer = new RaylibRenderer(mipmapsAfterFirstPicture: true) { PointScale = dpi.Y > 0 ? dpi.Y : 1 };
        _appliedFps = _appliedVSync = -1;
        ApplyPacing();
        ReadSize(force: true);
        _input = new WindowInput(useX11: true);
        X11Display.SetErrorHandlers(() =>
        {
            // The connection to the display is gone: save, say so, and end (the X library would end the
            // process right after this anyway).
            SetAppPaused(true);
            Log.Line("window: the connection to the display was lost; progress saved");
            Log.CloseFile();
        });
        // The device is there before the first frame, so no sound of it is lost.
        TakeAudio();
        _audioTaken = false;
        Log.Line($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, picture {_box.Width}x{_box.Height}, font {_renderer.Fonts.Description}, sound {(_audio != null ? "on" : "off (no device)")}");
        return true;
    }

    private void Close()
    {
        // A device still opening (the host was made but never run) is closed too.
        if (_audioOpening != null)
        {
            _audio = _audioOpening.GetAwaiter().GetResult();
            _audioOpening = null;
        }
        if (!_open)
        {
            _audio?.Dispose();
            _audio = null;
            return;
        }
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
        _input?.Dispose();
        _input = null;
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
        _minimised = Raylib.IsWindowMinimized();
        // A window that never had focus (a display without a window manager) is not "in the background".
        bool away = _minimised || (_everFocused && !focused);
        SetAppPaused(away);
    }

    private void ReadSize(bool force = false)
    {
        if (Raylib.IsWindowMinimized() && !force) return;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (ww <= 0 || wh <= 0) return;
        TrackPlacement(ww, wh);
        var box = PictureBox.Fit(ww, wh, Options.ScreenWidth, Options.ScreenHeight);
        if (!force && box.Equals(_box)) return;
        _box = box;
        if (ScreenInfo.Width != box.Width || ScreenInfo.Height != box.Height) ScreenInfo.Set(box.Width, box.Height);
    }

    // ----- the window's place and full screen, as the game remembers them -----

    private bool _fullScreenApplied;

    /// <summary>
    /// Puts the window where the game last had it, when that place fits wholly on one of the displays now
    /// there (a display unplugged since, or a smaller one, keeps the default place), and maximises it or
    /// goes full screen as it was. A size given on the command line wins over the remembered one.
    /// </summary>
    private void ApplyStartPlacement()
    {
        if (DisplayControl.StartPlacement is { } p && !Options.ScreenSizeGiven)
        {
            var displays = new List<(int, int, int, int)>();
            for (int i = 0; i < Raylib.GetMonitorCount(); i++)
            {
                var at = Raylib.GetMonitorPosition(i);
                displays.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
            }
            if (p.FitsOn(displays))
            {
                Raylib.SetWindowSize(p.Width, p.Height);
                Raylib.SetWindowPosition(p.X, p.Y);
                if (p.Maximised) Raylib.MaximizeWindow();
                // The window manager takes a few frames to place (and maximise) it; what the window
                // reports meanwhile is no place of the player's.
                DisplayControl.Placement = p;
                _settleFrames = SettleFrames;
            }
            else Log.Line($"window: the remembered place {p.Width}x{p.Height} at {p.X},{p.Y} does not fit the displays now there; the default place is used");
        }
        _fullScreenApplied = false;
        ApplyFullScreen();
    }

    private void ApplyFullScreen()
    {
        if (DisplayControl.FullScreen == _fullScreenApplied) return;
        Raylib.ToggleBorderlessWindowed();
        _fullScreenApplied = DisplayControl.FullScreen;
    }

    private WindowPlacement? _placementSeen;
    private const int SettleFrames = 30;
    private int _settleFrames;

    /// <summary>
    /// The window's place while it is a window; a maximised one keeps the size and place it comes back to.
    /// A place counts once two frames running report it: a window destroyed from outside reports 0,0 in
    /// its last frame, which must not be remembered.
    /// </summary>
    private void TrackPlacement(int width, int height)
    {
        if (_fullScreenApplied) return;
        if (_settleFrames > 0)
        {
            _settleFrames--;
            return;
        }
        var pos = Raylib.GetWindowPosition();
        WindowPlacement seen;
        if (Raylib.IsWindowMaximized())
        {
            var before = DisplayControl.Placement ?? new WindowPlacement((int)pos.X, (int)pos.Y, width, height, true);
            seen = before with { Maximised = true };
        }
        else seen = new WindowPlacement((int)pos.X, (int)pos.Y, width, height, false);
        if (seen == _placementSeen) DisplayControl.Placement = seen;
        _placementSeen = seen;
    }

    private void ApplyPacing()
    {
        int fps = Math.Max(0, GameTime.TargetFrameRate);
        if (fps != _appliedFps)
        {
            // The host paces itself (it reads the input while it waits), so the library never waits.
            Raylib.SetTargetFPS(0);
            _appliedFps = fps;
        }
        int vsync = GameTime.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVSync)
        {
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVSync = vsync;
        }
    }

    private void ReadInput()
    {
        var input = _input!;
        input.TakeFrame(_box);
        if (input.FullScreenPressed) DisplayControl.FullScreen = !DisplayControl.FullScreen;
        ApplyFullScreen();
        if (DisplayControl.ScreenshotKey is { } shot && KeyInput.WasPressed(shot)) SaveScreenshot();
        if (!GamepadInjected) ReadGamepad();
        ApplyInjectedDevices(alone: false);
        if (FixedFramePlayback) KeyInput.ClearDown();
        if (PointerInjected)
        {
            ApplyInjectedPointer();
            SetHovered(null);
            return;
        }
        var m = Raylib.GetMousePosition();
        var pos = _box.WindowToPicture(m.X, m.Y);
        SetHovered(Raylib.IsCursorOnScreen() && !PointerInput.Captured ? Loop.Panels.HitTest(Scene, pos) : null);
    }

    private void SaveScreenshot()
    {
        string stem = Path.Combine(AppServices.DataDirectory, $"screenshot-{DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture)}");
        string file = stem + ".png";
        for (int i = 2; File.Exists(file) && i < 100; i++) file = $"{stem}-{i}.png";
        if (TakeScreenshot(file)) Log.Line($"screenshot: {file}");
    }

    // The first gamepad that is there; they may come and go between any two frames.
    private void ReadGamepad()
    {
        int pad = -1;
        for (int i = 0; i < 4; i++)
        {
            if (Raylib.IsGamepadAvailable(i)) { pad = i; break; }
        }
        if (pad != _pad)
        {
            if (pad >= 0) Log.Line($"gamepad: {Raylib.GetGamepadName_(pad)} connected");
            else Log.Line("gamepad: disconnected");
            _pad = pad;
            _input!.Pad = pad;
            _input.TakePadPresses();
        }
        if (pad < 0)
        {
            GamepadInput.SetFrame(false, Vec2.Zero, PadButtons.None);
            return;
        }
        if (FixedFramePlayback)
        {
            // Presses only: nothing held steers a playback.
            GamepadInput.SetFrame(true, Vec2.Zero, PadButtons.None, _input!.TakePadPresses());
            return;
        }
        var stick = new Vec2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        GamepadInput.SetFrame(true, stick, WindowInput.PadButtonsDown(pad), _input!.TakePadPresses());
    }

    private void WaitForNextFrame(Stopwatch clock, ref double next)
    {
        int fps = GameTime.TargetFrameRate;
        double now = clock.Elapsed.TotalSeconds;
        if (fps <= 0)
        {
            next = now;
            return;
        }
        double period = 1.0 / fps;
        next += period;
        if (next < now - period) next = now; // fell behind: start the cadence again rather than rush
        while (true)
        {
            double left = next - clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            if (left > 0.0013) Thread.Sleep(1); else Thread.Yield();
            Poll();
            _input!.Sample();
        }
    }

    private void SetHovered(PanelButton? b)
    {
        if (ReferenceEquals(b, _hovered)) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = b;
        if (b != null) b.IsHovered = true;
    }

    /// <summary>
    /// Ends the frame: the picture is shown and the window polled once more. This is the library's own
    /// end of a frame without its built-in F12 capture, which would write a screenshot into the working
    /// directory whenever F12 went down in that poll (ours goes to the data directory). The library's
    /// frame pacing is off anyway: the host paces itself.
    /// </summary>
    private bool _closeAsked;

    private static void FirstPicture(DateTime swappedUtc) =>
        Log.Line($"first picture: {StartupClock.SinceProcessStart(swappedUtc):0.000} s after process start");

    /// <summary>
    /// Polls the window. The library keeps a close request (the close button, Alt+F4, "End task") only
    /// until its next poll, and the host polls several times a frame, so the request is kept here.
    /// </summary>
    private void Poll()
    {
        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose()) _closeAsked = true;
    }

    private void EndDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Poll();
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
