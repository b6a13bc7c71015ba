using System.Globalization;
using System.Text;

namespace Kestrelbane.Runtime;

/// <summary>
/// Records the input of a run as a script that <see cref="ScriptRunner"/> plays back to the same run:
/// everything a frame acted on, noted by the host just before the frame runs — the pointer's presses,
/// moves and releases, the wheel, every key pressed (by name, whatever keys there are) and held, the
/// gamepad's stick and buttons, the picture's size, and the app-paused and resumed notices — with waits
/// between. It is compact: idle frames are one wait, unchanged positions are left out, and the pointer
/// steering frame after frame is a drag line of moves. Attach it with <see cref="BeforeFrame"/> before
/// the first frame and end it with <see cref="Finish"/>. Lines are written as they happen, so a run that
/// stops early keeps what it had.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    /// <summary>Drag lines are cut below the script line limit.</summary>
    private const int DragLineLength = ScriptRunner.MaxLineLength - 64;

    private readonly TextWriter _out;
    private readonly List<string> _lines = new(8);
    private readonly StringBuilder _drag = new(DragLineLength + 64);
    private readonly bool[] _down = new bool[KeyInput.KeyCount];
    private GameHost? _host;
    private int _idle;
    private Vec2 _position;
    private bool _held;
    private bool _padConnected;
    private Vec2 _padStick;
    private PadButtons _padHeld;
    private int _width, _height;
    private bool _disposed;

    public ScriptRecorder(TextWriter output, string header)
    {
        _out = output;
        foreach (string line in header.Split('\n'))
            _out.WriteLine("# " + line.TrimEnd('\r'));
        _out.Flush();
    }

    /// <summary>Opens the file (replacing it); an error is an <see cref="IOException"/> or an access error.</summary>
    public static ScriptRecorder Create(string path, string header) =>
        new(new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = false }, header);

    /// <summary>Starts recording the host's frames (the first call; later calls do nothing).</summary>
    public void BeforeFrame(GameHost host)
    {
        if (_host != null || _disposed) return;
        _host = host;
        host.Recorder = this;
        _width = host.Options.ScreenWidth;
        _height = host.Options.ScreenHeight;
    }

    /// <summary>An app notice the host just sent; it goes with the input of the next frame.</summary>
    internal void NotePaused(bool paused) => _lines.Add(paused ? "pause" : "resume");

    /// <summary>Notes what this frame is about to act on (the host calls it just before the frame runs).</summary>
    internal void NoteFrame(GameHost host)
    {
        if (_disposed) return;
        if (ScreenInfo.Width != _width || ScreenInfo.Height != _height)
        {
            _width = ScreenInfo.Width;
            _height = ScreenInfo.Height;
            _lines.Add($"resize {Num(_width)} {Num(_height)}");
        }
        for (int k = 0; k < _down.Length; k++)
        {
            bool down = KeyInput.IsDown((GameKey)k);
            if (down == _down[k]) continue;
            _down[k] = down;
            _lines.Add((down ? "keydown " : "keyup ") + (GameKey)k);
        }
        NotePad();

        var p = PointerInput.Position;
        bool moved = p != _position;
        bool dragStep = false;
        if (PointerInput.Pressed) _lines.Add("press " + At(p));
        else if (moved)
        {
            // A frame that only moves the held pointer is one step of a drag, when the step adds up exactly.
            float dx = p.X - _position.X, dy = p.Y - _position.Y;
            if (_held && PointerInput.Held && !PointerInput.Released && _position.X + dx == p.X && _position.Y + dy == p.Y) dragStep = true;
            else _lines.Add("move " + At(p));
        }
        if (PointerInput.Released) _lines.Add("release");
        if (PointerInput.Wheel != 0) _lines.Add("wheel " + Num(PointerInput.Wheel));
        for (int k = 0; k < KeyInput.KeyCount; k++)
        {
            var key = (GameKey)k;
            if (KeyInput.WasPressed(key) && !GamepadInput.PressedKey(key)) _lines.Add("key " + key);
        }

        if (dragStep && _lines.Count == 0) AddDragStep(p);
        else
        {
            if (dragStep) _lines.Add("move " + At(p));
            if (_lines.Count == 0)
            {
                FlushDrag();
                _idle++;
            }
            else
            {
                FlushDrag();
                FlushWait();
                foreach (string l in _lines) _out.WriteLine(l);
                _lines.Clear();
                _idle = 1; // the frame itself
                _out.Flush();
            }
        }
        _position = p;
        _held = PointerInput.Held;
    }

    private void NotePad()
    {
        bool connected = GamepadInput.Connected;
        var stick = GamepadInput.RawStick;
        var held = GamepadInput.Held;
        if (connected != _padConnected || (connected && (stick != _padStick || held != _padHeld)))
        {
            _padConnected = connected;
            _padStick = stick;
            _padHeld = held;
            _lines.Add(connected ? $"pad {Num(stick.X)} {Num(stick.Y)}{Buttons(held)}" : "pad off");
        }
        if (GamepadInput.Tapped != PadButtons.None) _lines.Add("pad tap" + Buttons(GamepadInput.Tapped));
    }

    private static string Buttons(PadButtons buttons)
    {
        var sb = new StringBuilder();
        foreach (var b in Enum.GetValues<PadButtons>())
            if (b != PadButtons.None && (buttons & b) == b) sb.Append(' ').Append(b);
        return sb.ToString();
    }

    private void AddDragStep(Vec2 p)
    {
        FlushWait();
        if (_drag.Length == 0) _drag.Append("drag");
        _drag.Append(' ').Append(Step(_position.X, p.X)).Append(' ').Append(Step(_position.Y, p.Y));
        if (_drag.Length >= DragLineLength) FlushDrag();
    }

    private void FlushDrag()
    {
        if (_drag.Length == 0) return;
        _out.WriteLine(_drag.ToString());
        _drag.Clear();
        _out.Flush();
    }

    private void FlushWait()
    {
        if (_idle > 0) _out.WriteLine("wait " + Num(_idle));
        _idle = 0;
    }

    // The shortest decimal step that the replay, adding it to the last position, turns into this one.
    private static readonly string[] StepFormats = ["0", "0.#", "0.##", "0.###", "0.####", "0.#####"];

    private static string Step(float from, float to)
    {
        float d = to - from;
        foreach (string format in StepFormats)
        {
            string s = d.ToString(format, CultureInfo.InvariantCulture);
            if (ScriptParser.TryFloat(s, out float back) && from + back == to) return s;
        }
        return Num(d);
    }

    // Numbers as the parser reads them back to the same value: the shortest round-trip form.
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string At(Vec2 p) => Num(p.X) + " " + Num(p.Y);

    /// <summary>Writes the trailing wait and closes the file. Notices after the last frame belong to no frame and are left out.</summary>
    public void Finish(GameHost host)
    {
        if (_disposed) return;
        if (_host == null) BeforeFrame(host);
        Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_host != null && ReferenceEquals(_host.Recorder, this)) _host.Recorder = null;
        _lines.Clear();
        FlushDrag();
        FlushWait();
        _out.Dispose();
    }
}
