namespace Kestrelbane.Runtime;

/// <summary>
/// One rendered frame, in this order, shared by both hosts:
/// 1. (host) the window's pointer, keys, focus and close request are read; pause/resume notices go out;
/// 2. work handed to the main thread runs;
/// 3. components not yet started get their start step;
/// 4. fixed steps: the accumulator gains the frame's duration (capped at 1/3 s) times the time scale; while it
///    holds a whole step: every component's fixed step, one physics-world step, then the contact notices;
/// 5. the pointer goes to the panels' buttons, then every component's frame step;
/// 6. destroys take effect (and a requested scene change);
/// 7. (host) drawing: sprites by sorting order, panels, overlays, immediate-mode drawing;
/// 8. (host) pacing to the frame-rate target.
/// </summary>
public sealed class FrameLoop
{
    public const double MaxFrameDuration = 1.0 / 3.0;
    private double _accumulator;
    private string? _requestedScene;

    internal FrameLoop() { }

    public Scene Scene { get; private set; } = null!;
    internal PanelSystem Panels { get; } = new();
    public ImmediateDrawing Immediate { get; } = new();

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Full-screen overlays drawn above the panels (house ads); while one holds the pointer, the game gets none.</summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    internal static FrameLoop? Current => HostContext.Current.Loop;

    /// <summary>Asks for another scene; it replaces the current one at the end of the frame.</summary>
    public static void RequestScene(string name)
    {
        if (Current != null) Current._requestedScene = name;
    }

    internal void Attach() => HostContext.Current.Loop = this;

    /// <summary>Builds a scene from "Scenes/NAME.json" and makes it current (the previous one is destroyed).</summary>
    internal bool LoadScene(string name)
    {
        var data = ResourceStore.ReadScene(name);
        Scene?.DestroyAll();
        Scene = new Scene(data?.Name ?? name);
        Scene.Current = Scene;
        OrthoCamera.ResetMain();
        Panels.Reset();
        _accumulator = 0;
        if (data == null) return false;
        TemplateBuilder.BuildScene(Scene, data.Value.File, data.Value.Roots);
        Scene.FlushDestroys();
        return true;
    }

    /// <summary>Uses an already built scene (tests).</summary>
    internal void UseScene(Scene scene)
    {
        Scene = scene;
        Scene.Current = scene;
        OrthoCamera.ResetMain();
    }

    /// <summary>Drops the part of a fixed step carried over from earlier frames (a playback starts as a host does).</summary>
    internal void RestartFixedSteps() => _accumulator = 0;

    /// <summary>Advances every clock by the frame's duration; step 1's clock part.</summary>
    internal static void AdvanceClocks(double frameDuration)
    {
        GameTime.UnscaledFrameDuration = (float)frameDuration;
        GameTime.RealTimeSinceStartupPrecise += frameDuration;
        GameTime.UtcNow = GameTime.UtcNow.AddTicks((long)Math.Round(frameDuration * TimeSpan.TicksPerSecond));
    }

    /// <summary>Sends the app-paused (true) or resumed (false) notice to every component.</summary>
    public void SendAppPaused(bool paused) => Scene.SendAppPaused(paused);

    /// <summary>Steps 2 to 6 of a frame whose clocks and input the host has already set.</summary>
    internal void RunFrameBody(double frameDuration)
    {
        var scene = Scene;

        MainThreadQueue.Drain();

        scene.RunStarts();

        _accumulator += Math.Min(frameDuration, MaxFrameDuration) * GameTime.TimeScale;
        double step = GameTime.FixedStep;
        if (step > 0)
        {
            // A small tolerance: a frame of exactly 1/60 s runs exactly one step of the float 1/60.
            while (_accumulator >= step - 1e-5)
            {
                scene.RunFixedSteps();
                scene.Physics.Step((float)step);
                scene.Physics.DeliverNotices();
                _accumulator -= step;
                FixedStepCount++;
                if (GameTime.TimeScale == 0) break;
            }
            if (_accumulator < 0) _accumulator = 0;
        }

        bool captured = false;
        for (int i = 0; i < Overlays.Count; i++)
        {
            Overlays[i].Update();
            if (Overlays[i].CapturesPointer) captured = true;
        }
        PointerInput.Captured = captured;
        if (captured) PointerInput.SetFrame(false, PointerInput.Position, false, false);

        Panels.Update(scene);
        scene.RunFrameSteps();

        scene.FlushDestroys();
        scene.RunPanelLayouts();
        GameTime.FrameCount++;

        if (_requestedScene != null)
        {
            string name = _requestedScene;
            _requestedScene = null;
            LoadScene(name);
        }

        Immediate.Clear();
        scene.RunImmediateDraw(Immediate);
    }
}

/// <summary>Something drawn over the game (a house ad). It may take the pointer from the game.</summary>
public interface IScreenOverlay
{
    /// <summary>True while the overlay is up and the game beneath must get no pointer input.</summary>
    bool CapturesPointer { get; }
    /// <summary>Called once per frame, before the panels and the frame steps; it sees the real pointer.</summary>
    void Update();
    /// <summary>Draws the overlay (window host only), after the panels.</summary>
    void Draw(IPainter painter);
}

/// <summary>
/// Simple drawing for overlays, in screen pixels with the origin at the bottom left. The window host
/// implements it; the headless host draws nothing.
/// </summary>
public interface IPainter
{
    void FillRect(Rect area, Colour colour, float cornerRadius = 0);
    void StrokeRect(Rect area, Colour colour, float lineWidth, float cornerRadius = 0);
    void Text(string text, Rect area, float sizePixels, Colour colour, TextAlign align = TextAlign.Centre, TextVerticalAlign verticalAlign = TextVerticalAlign.Middle, bool bold = false);
    void Sprite(Sprite sprite, Rect area, Colour tint);
}
