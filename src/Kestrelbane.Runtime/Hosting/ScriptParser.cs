using System.Globalization;
using System.Text;

namespace Kestrelbane.Runtime;

/// <summary>A bad script line: the message reads "FILE:LINE: what is wrong".</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string file, int line, string problem) : base($"{file}:{line}: {problem}")
    {
        File = file;
        LineNumber = line;
        Problem = problem;
    }

    public ScriptException() { File = ""; Problem = ""; }
    public ScriptException(string message) : base(message) { File = ""; Problem = message; }
    public ScriptException(string message, Exception inner) : base(message, inner) { File = ""; Problem = message; }

    public string File { get; }
    public int LineNumber { get; }
    public string Problem { get; }
}

/// <summary>
/// Reads a script's lines into commands, one line at a time: the reader holds one line (at most
/// <see cref="ScriptRunner.MaxLineLength"/> characters) whatever the length of the file, so a recording
/// of hours of play is checked and played in the same small memory as a short script.
/// </summary>
internal sealed class ScriptParser
{
    public enum Op { Wait, WaitUntil, Press, Move, Release, Click, Pause, Resume, Key, KeyDown, KeyUp, Pad, PadTap, Wheel, Resize, Drag, Screenshot, Print }

    public sealed record Command(int Line, Op Op, int Frames = 0, float X = 0, float Y = 0, string Text = "", GameKey Key = default,
        ScriptPrinter.MemberPath? Path = null, string Member = "", float[]? Steps = null, PadButtons Buttons = PadButtons.None, bool Connected = false);

    private const string CommandList = "wait, wait until, press, move, drag, release, click, pause, resume, key, keydown, keyup, pad, wheel, resize, screenshot, print";

    private readonly string _fileName;
    private readonly ScriptPrinter.TypeIndex _types;
    private readonly string _example;

    public ScriptParser(string fileName, ScriptPrinter.TypeIndex types, string example)
    {
        _fileName = fileName;
        _types = types;
        _example = example;
    }

    /// <summary>The commands of the text, in order; a bad line throws a <see cref="ScriptException"/> when it is reached.</summary>
    public IEnumerable<Command> Commands(TextReader reader)
    {
        var line = new StringBuilder(256);
        for (int lineNo = 1; ReadLine(reader, line, lineNo); lineNo++)
        {
            if (lineNo == 1 && line.Length > 0 && line[0] == '\uFEFF') line.Remove(0, 1);
            var c = ParseLine(StripComment(line.ToString()).Trim(), lineNo);
            if (c != null) yield return c;
        }
    }

    /// <summary>The next line into <paramref name="line"/>; false at the end. A line over the limit is refused before more of it is read.</summary>
    private bool ReadLine(TextReader reader, StringBuilder line, int lineNo)
    {
        line.Clear();
        int ch = reader.Read();
        if (ch < 0) return false;
        for (; ch >= 0 && ch != '\n'; ch = reader.Read())
        {
            if (line.Length == ScriptRunner.MaxLineLength)
            {
                // Counted to the end of the line (or a million characters more) for the message, not kept.
                long length = line.Length;
                for (; ch >= 0 && ch != '\n' && length < ScriptRunner.MaxLineLength + 1_000_000L; ch = reader.Read()) length++;
                string count = length >= ScriptRunner.MaxLineLength + 1_000_000L ? "over a million" : length.ToString(CultureInfo.InvariantCulture);
                throw new ScriptException(_fileName, lineNo, $"the line is {count} characters long; a script line is at most {ScriptRunner.MaxLineLength}");
            }
            line.Append((char)ch);
        }
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return true;
    }

    private Command? ParseLine(string line, int lineNo)
    {
        if (line.Length == 0) return null;
        int sp = line.IndexOfAny([' ', '\t']);
        string word = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
        string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
        string[] args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        ScriptException Bad(string problem) => new(_fileName, lineNo, problem);

        switch (word)
        {
            case "wait" when args.Length > 0 && args[0] == "until":
                {
                    string usage = $"wait until needs Type.field=VALUE and the most frames to wait, like 'wait until {_example} 600'";
                    int eq = args.Length == 3 ? args[1].IndexOf('=', StringComparison.Ordinal) : -1;
                    if (eq <= 0 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int most))
                        throw Bad(usage);
                    string member = args[1][..eq];
                    var until = ScriptPrinter.MemberPath.Resolve(member, _types, out string? untilProblem);
                    if (until == null) throw Bad("wait until: " + untilProblem!.Replace("print: ", "", StringComparison.Ordinal).Replace("print needs", "needs", StringComparison.Ordinal));
                    return new Command(lineNo, Op.WaitUntil, Frames: most, Text: args[1][(eq + 1)..], Path: until, Member: member);
                }
            case "wait":
                if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    throw Bad("wait needs one whole number of frames, like 'wait 60'");
                return new Command(lineNo, Op.Wait, Frames: n);
            case "press":
            case "move":
                if (args.Length != 2 || !TryFloat(args[0], out float x) || !TryFloat(args[1], out float y))
                    throw Bad($"{word} needs two numbers, the pixel position X Y (origin bottom left), like '{word} 270 480'");
                return new Command(lineNo, word == "press" ? Op.Press : Op.Move, X: x, Y: y);
            case "drag":
                {
                    if (args.Length == 0 || args.Length % 2 != 0)
                        throw Bad("drag needs pairs of numbers, the pointer's move DX DY in each frame, like 'drag 3 -1.5 3 -1'");
                    var steps = new float[args.Length];
                    for (int i = 0; i < args.Length; i++)
                        if (!TryFloat(args[i], out steps[i])) throw Bad($"drag: '{args[i]}' is not a number");
                    return new Command(lineNo, Op.Drag, Frames: steps.Length / 2, Steps: steps);
                }
            case "release":
            case "pause":
            case "resume":
                if (args.Length != 0) throw Bad($"{word} takes no arguments");
                return new Command(lineNo, word switch { "release" => Op.Release, "pause" => Op.Pause, _ => Op.Resume });
            case "click":
                if (rest.Length == 0) throw Bad("click needs the scene path of a button, like 'click Canvas/--MainMenuPanel--/PlayButton'");
                return new Command(lineNo, Op.Click, Text: rest);
            case "screenshot":
                if (rest.Length == 0) throw Bad("screenshot needs the path of the PNG file to write");
                return new Command(lineNo, Op.Screenshot, Text: rest);
            case "key":
            case "keydown":
            case "keyup":
                if (args.Length != 1 || !TryKey(args[0], out var key))
                    throw Bad($"{word} needs one key name: {string.Join(", ", Enum.GetNames<GameKey>())}");
                return new Command(lineNo, word switch { "key" => Op.Key, "keydown" => Op.KeyDown, _ => Op.KeyUp }, Key: key);
            case "pad":
                return ParsePad(args, lineNo);
            case "wheel":
                if (args.Length != 1 || !TryFloat(args[0], out float notches))
                    throw Bad("wheel needs one number, the notches turned (up positive), like 'wheel -1'");
                return new Command(lineNo, Op.Wheel, X: notches);
            case "resize":
                if (args.Length != 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w is < CommandLine.MinScreenSide or > CommandLine.MaxScreenSide || h is < CommandLine.MinScreenSide or > CommandLine.MaxScreenSide)
                    throw Bad($"resize needs the picture's new width and height in pixels ({CommandLine.MinScreenSide} to {CommandLine.MaxScreenSide}), like 'resize 540 960'");
                return new Command(lineNo, Op.Resize, X: w, Y: h);
            case "print":
                {
                    if (args.Length != 1) throw Bad($"print needs one Type.field, like 'print {_example.Split('=')[0]}'");
                    var path = ScriptPrinter.MemberPath.Resolve(args[0], _types, out string? problem);
                    if (path == null) throw Bad(problem!);
                    return new Command(lineNo, Op.Print, Text: args[0], Path: path);
                }
            default:
                throw Bad($"unknown command '{word}' ({CommandList})");
        }
    }

    // pad off | pad X Y [BUTTON ...] | pad tap BUTTON ...
    private Command ParsePad(string[] args, int lineNo)
    {
        string buttons = string.Join(", ", Enum.GetNames<PadButtons>().Where(b => b != nameof(PadButtons.None)));
        string usage = $"pad needs 'off', the left stick X Y (each -1 to 1) and the buttons held, or 'tap' and buttons, like 'pad 0 1 A'; the buttons are {buttons}";
        if (args.Length == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase)) return new Command(lineNo, Op.Pad);
        if (args.Length >= 2 && args[0].Equals("tap", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryButtons(args.AsSpan(1), out var tapped)) throw new ScriptException(_fileName, lineNo, usage);
            return new Command(lineNo, Op.PadTap, Buttons: tapped);
        }
        if (args.Length < 2 || !TryFloat(args[0], out float x) || !TryFloat(args[1], out float y) || Math.Abs(x) > 1 || Math.Abs(y) > 1
            || !TryButtons(args.AsSpan(2), out var held))
            throw new ScriptException(_fileName, lineNo, usage);
        return new Command(lineNo, Op.Pad, X: x, Y: y, Buttons: held, Connected: true);
    }

    private static bool TryButtons(ReadOnlySpan<string> names, out PadButtons buttons)
    {
        buttons = PadButtons.None;
        foreach (string s in names)
        {
            bool found = false;
            foreach (var b in Enum.GetValues<PadButtons>())
            {
                if (b == PadButtons.None || !b.ToString().Equals(s, StringComparison.OrdinalIgnoreCase)) continue;
                buttons |= b;
                found = true;
            }
            if (!found) return false;
        }
        return true;
    }

    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    internal static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryKey(string s, out GameKey key)
    {
        if (s.Equals("esc", StringComparison.OrdinalIgnoreCase)) { key = GameKey.Escape; return true; }
        if (s.Equals("return", StringComparison.OrdinalIgnoreCase)) { key = GameKey.Enter; return true; }
        // Names only: Enum.TryParse would also take numbers.
        foreach (var k in Enum.GetValues<GameKey>())
            if (k.ToString().Equals(s, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        key = default;
        return false;
    }
}
