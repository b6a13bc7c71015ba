namespace Kestrelbane.Runtime;

/// <summary>
/// The frame loop without a window, as fast as the machine runs it. Every clock the game reads advances
/// by exactly 1/60 s per frame from the start time, so a run with a seed is reproducible frame for frame.
/// Tests and tools drive it in-process.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const double FrameDuration = 1.0 / 60.0;

    private readonly List<GameKey> _keys = new();
    private readonly bool[] _keysDown = new bool[Enum.GetValues<GameKey>().Length];
    private bool _padConnected;
    private Vec2 _padStick;
    private PadButtons _padHeld;
    private float _wheel;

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
            foreach (var k in _keys) KeyInput.SetPressed(k, true);
            _keys.Clear();
            for (int k = 0; k < _keysDown.Length; k++) KeyInput.SetDown((GameKey)k, _keysDown[k]);
            GamepadInput.SetFrame(_padConnected, _padStick, _padHeld);
            PointerInput.Wheel = _wheel;
            _wheel = 0;
            RunFrame(FrameDuration);
        }
    }

    /// <summary>A key press seen in the next frame.</summary>
    public void PressKey(GameKey key) => _keys.Add(key);

    /// <summary>The mouse wheel turns by some notches (up positive), seen by the next frame.</summary>
    public void ScrollWheel(float notches) => _wheel += notches;

    /// <summary>Holds a key down (or lets it go) from the next frame on; holding does not press it.</summary>
    public void SetKeyDown(GameKey key, bool down) => _keysDown[(int)key] = down;

    /// <summary>
    /// The gamepad from the next frame on: plugged in or not, its left stick (y up, each axis −1..1) and
    /// the buttons held. A button that goes down is a press in that frame, as on a real pad.
    /// </summary>
    public void SetGamepad(bool connected, Vec2 leftStick = default, PadButtons held = PadButtons.None)
    {
        _padConnected = connected;
        _padStick = leftStick;
        _padHeld = held;
    }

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
