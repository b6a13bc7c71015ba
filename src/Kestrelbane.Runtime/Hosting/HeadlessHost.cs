namespace Kestrelbane.Runtime;

/// <summary>
/// The frame loop without a window, as fast as the machine runs it. Every clock the game reads advances
/// by exactly 1/60 s per frame from the start time, so a run with a seed is reproducible frame for frame.
/// Tests and tools drive it in-process.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const double FrameDuration = 1.0 / 60.0;

    public HeadlessHost(HostOptions options) : base(options)
    {
        StartRuntime(options.StartUtc ?? DateTime.UtcNow);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            ApplyInjectedPointer();
            KeyInput.ClearFrame();
            ApplyInjectedDevices(alone: true);
            RunFrame(FrameDuration);
        }
    }

    /// <summary>A key press seen in the next frame (keys pressed together arrive one a frame, in order).</summary>
    public void PressKey(GameKey key) => InjectKey(key);

    /// <summary>The mouse wheel turns by some notches (up positive), seen by the next frame.</summary>
    public void ScrollWheel(float notches) => InjectWheel(notches);

    /// <summary>Holds a key down (or lets it go) from the next frame on; holding does not press it.</summary>
    public void SetKeyDown(GameKey key, bool down) => InjectKeyDown(key, down);

    /// <summary>
    /// The gamepad from the next frame on: plugged in or not, its left stick (y up, each axis −1..1) and
    /// the buttons held. A button that goes down is a press in that frame, as on a real pad.
    /// </summary>
    public void SetGamepad(bool connected, Vec2 leftStick = default, PadButtons held = PadButtons.None) => InjectGamepad(connected, leftStick, held);

    /// <summary>Presses the pointer at a button's centre, holds it one frame and releases it in the next.</summary>
    public bool ClickButton(string path)
    {
        if (PanelCentre(path) is not { } c) return false;
        PointerPress(c.X, c.Y);
        Step(1);
        PointerRelease();
        Step(1);
        return true;
    }

    public void SendPause() => SetAppPaused(true);
    public void SendResume() => SetAppPaused(false);

    /// <summary>Any object by its path from a top-level object, active or not.</summary>
    public SceneObject? Find(string path) => Scene.FindByPath(path);
}
