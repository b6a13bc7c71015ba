using System.Reflection;
using System.Text;
using static Kestrelbane.Runtime.ScriptParser;

namespace Kestrelbane.Runtime;

/// <summary>
/// A scripted scenario: plain text, one command a line, run from the first frame. Blank lines are
/// ignored and "#" (at the start of a line or after a space) begins a comment. Commands:
/// <code>
/// wait N            run N frames
/// wait until Type.field=VALUE N
///                   run frames until print would show that value (checked before each frame), at most N
/// press X Y         the pointer goes down at a pixel position (origin bottom left, y up)
/// move X Y          the pointer moves
/// drag DX DY ...    the pointer moves by each pair in turn, one frame each (recordings of steering)
/// release           the pointer goes up
/// click PATH        press at the centre of the button at that scene path, release one frame later
/// pause / resume    the app-paused and resumed notices
/// key NAME          a key press seen in the next frame (Escape, Enter, Left, Right, Up, Down, Space, F1...)
/// keydown NAME      the key is held from the next frame on (keyup NAME lets it go)
/// pad X Y [BUTTON...]  a gamepad from the next frame on: its left stick and the buttons held ("pad off": none)
/// pad tap BUTTON... buttons pressed and let go between two frames
/// wheel N           the mouse wheel turns N notches (up positive) in the next frame
/// resize W H        the picture becomes W x H pixels (the window was resized)
/// screenshot PATH   a PNG of the picture (the headless host has none and says so)
/// print Type.field  one line "Type.field=value" on standard output; a static field or property found by
///                   its type's simple name, then any chain of fields or properties, each optionally indexed ("m_ClearFlag_Normal[3]")
/// </code>
/// The whole script is checked when it is loaded (commands, arguments, the types and members that
/// print names); what can only be known while running (a button that is not there) stops the run
/// with the same kind of message. The script is then read again line by line as it runs, so its length
/// costs no memory. <see cref="BeforeFrame"/> is called before every frame, by either host.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Func<TextReader> _open;
    private readonly ScriptParser _parser;
    private TextReader? _reader;
    private bool _started;
    private bool _ended;
    private int _waitLeft;
    private Command? _until;
    private int _untilLeft;
    private Command? _drag;
    private int _dragAt;
    private bool _releasePending;
    private bool _handedBack;

    private ScriptRunner(string file, ScriptParser parser, Func<TextReader> open)
    {
        FileName = file;
        _parser = parser;
        _open = open;
    }

    public string FileName { get; }

    /// <summary>Where print writes; standard output unless changed.</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>True once every command has run (the last wait included).</summary>
    public bool Finished => _ended && _waitLeft == 0 && !_releasePending && _until == null && _drag == null;

    /// <summary>
    /// The largest script file read. Scripts are read a line at a time, so this bounds only the time a
    /// check takes (a recording of a hundred hours of steering fits); endless files (/dev/zero) are no
    /// regular files and are refused before they are opened.
    /// </summary>
    public const long MaxScriptBytes = 256L << 20;
    /// <summary>The longest script line.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>Reads and checks a script file. Types for print are looked up in these assemblies and the runtime's.</summary>
    public static ScriptRunner Load(string path, IEnumerable<Assembly> assemblies, GameIdentity? identity = null)
    {
        var kind = RegularFile.KindOf(path);
        if (kind == RegularFile.Kind.Missing) throw new ScriptException($"{path}: there is no such script file");
        if (kind != RegularFile.Kind.Regular) throw new ScriptException($"{path}: {RegularFile.Describe(kind)!.Replace("not a file", "not a script file", StringComparison.Ordinal)}");
        TextReader Open()
        {
            var fs = RegularFile.OpenRead(path, out string? problem) ?? throw new ScriptException($"{path}: {problem ?? "is gone"}");
            if (fs.Length > MaxScriptBytes)
            {
                fs.Dispose();
                throw new ScriptException($"{path}: a script is at most {MaxScriptBytes >> 20} MiB of text; this file is larger");
            }
            return new StreamReader(fs, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false);
        }
        try { return Check(path, Open, assemblies, identity); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"{path}: cannot be read ({e.Message})");
        }
    }

    /// <summary>Checks a script's text; the first bad line throws a <see cref="ScriptException"/>.</summary>
    public static ScriptRunner Parse(string fileName, string text, IEnumerable<Assembly> assemblies, GameIdentity? identity = null)
    {
        if (text.Length > MaxScriptBytes) throw new ScriptException($"{fileName}: a script is at most {MaxScriptBytes >> 20} MiB of text; this one is larger");
        return Check(fileName, () => new StringReader(text), assemblies, identity);
    }

    private static ScriptRunner Check(string fileName, Func<TextReader> open, IEnumerable<Assembly> assemblies, GameIdentity? identity)
    {
        var types = new ScriptPrinter.TypeIndex(assemblies.Append(typeof(ScriptRunner).Assembly).Distinct());
        var parser = new ScriptParser(fileName, types, (identity ?? new GameIdentity()).ScriptExample);
        using (var reader = open())
        {
            parser.Start(reader);
            while (parser.TryNext(out _)) { }
        }
        return new ScriptRunner(fileName, parser, open);
    }

    /// <summary>The next command, read from the script as it runs; null at its end.</summary>
    private Command? Next()
    {
        if (_ended) return null;
        if (!_started)
        {
            _started = true;
            _reader = _open();
            _parser.Start(_reader);
        }
        if (_parser.TryNext(out var c)) return c;
        _ended = true;
        _reader?.Dispose();
        _reader = null;
        return null;
    }

    /// <summary>
    /// Runs the commands due before this frame: everything up to the next one that takes frames
    /// (wait, click, drag). Call it before every frame. Answers whether the script wants this frame run:
    /// false once it has nothing left to do (then a run without a frame limit ends).
    /// </summary>
    public bool BeforeFrame(GameHost host)
    {
        if (_releasePending)
        {
            _releasePending = false;
            host.PointerRelease();
            return true;
        }
        if (_waitLeft > 0)
        {
            _waitLeft--;
            return true;
        }
        if (_drag != null)
        {
            if (DragStep(host)) return true;
        }
        if (_until != null)
        {
            if (!Reached(_until))
            {
                if (_untilLeft == 0) throw NotReached(_until);
                _untilLeft--;
                return true;
            }
            _until = null;
        }
        bool input = false;
        while (Next() is { } c)
        {
            switch (c.Op)
            {
                case Op.Wait:
                    if (c.Frames > 0)
                    {
                        _waitLeft = c.Frames - 1;
                        return true;
                    }
                    break;
                case Op.WaitUntil:
                    if (Reached(c)) break;
                    if (c.Frames == 0) throw NotReached(c);
                    _until = c;
                    _untilLeft = c.Frames - 1;
                    return true;
                case Op.Drag:
                    _drag = c;
                    _dragAt = 0;
                    DragStep(host);
                    return true;
                case Op.Press: host.PointerPress(c.X, c.Y); input = true; break;
                case Op.Move: host.PointerMove(c.X, c.Y); input = true; break;
                case Op.Release: host.PointerRelease(); input = true; break;
                case Op.Pause: host.SetAppPaused(true); input = true; break;
                case Op.Resume: host.SetAppPaused(false); input = true; break;
                case Op.Key: host.InjectKey(c.Key); input = true; break;
                case Op.KeyDown: host.InjectKeyDown(c.Key, true); input = true; break;
                case Op.KeyUp: host.InjectKeyDown(c.Key, false); input = true; break;
                case Op.Pad: host.InjectGamepad(c.Connected, new Vec2(c.X, c.Y), c.Buttons); input = true; break;
                case Op.PadTap: host.InjectGamepadTap(c.Buttons); input = true; break;
                case Op.Wheel: host.InjectWheel(c.X); input = true; break;
                case Op.Resize: host.ResizePicture((int)c.X, (int)c.Y); input = true; break;
                case Op.Click:
                    if (host.PanelCentre(c.Text) is not { } centre)
                        throw new ScriptException(FileName, c.Line, $"click: there is no button at '{c.Text}'");
                    if (host.Scene.FindByPath(c.Text) is { ActiveInHierarchy: false })
                        throw new ScriptException(FileName, c.Line, $"click: the button at '{c.Text}' is not shown now");
                    host.PointerPress(centre.X, centre.Y);
                    _releasePending = true;
                    return true;
                case Op.Screenshot:
                    if (!host.TakeScreenshot(c.Text))
                        Log.Line($"{FileName}:{c.Line}: screenshot {c.Text}: this host has no picture to save");
                    break;
                case Op.Print:
                    Output.WriteLine(c.Text + "=" + Read(c));
                    Output.Flush();
                    break;
            }
        }
        // Input given by the last lines still gets the frame that sees it; after that the pointer is the
        // real mouse's again (a pointer the script left held is released first).
        if (!input && !_handedBack)
        {
            _handedBack = true;
            host.EndPointerInjection();
        }
        return input;
    }

    // One move of a drag; false once the drag has none left.
    private bool DragStep(GameHost host)
    {
        var steps = _drag!.Steps;
        if (_dragAt >= _drag.StepCount)
        {
            _drag = null;
            return false;
        }
        var at = host.PointerPosition;
        host.PointerMove(at.X + steps[_dragAt], at.Y + steps[_dragAt + 1]);
        _dragAt += 2;
        return true;
    }

    private bool Reached(Command c) => Read(c) == c.Text;

    private ScriptException NotReached(Command c) =>
        new(FileName, c.Line, $"wait until: {c.Member} is {Read(c)}, not {c.Text}, after {c.Frames} {(c.Frames == 1 ? "frame" : "frames")}");

    private string Read(Command c)
    {
        try { return Format(c.Path!.Read()); }
        catch (ScriptPrinter.MemberPath.ReadException e) { throw new ScriptException(FileName, c.Line, e.Message); }
    }

    /// <summary>A value as print writes it: invariant culture, enums by name, arrays and lists comma-separated, null as "null".</summary>
    public static string Format(object? value) => ScriptPrinter.Format(value);
}
