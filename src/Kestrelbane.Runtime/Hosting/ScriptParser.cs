/*
 * Turns the text of a play script into commands, one line per request. Start sets the text to
 * read; each TryNext call copies a line into a fixed buffer, cuts its comment, and has ParseLine
 * pick a branch by the first word and fill the shared Command. Words are spans over that buffer,
 * so text that must outlive the line is copied into a string. State paths for print and wait until
 * are resolved here through ScriptPrinter, so a misspelt member is reported before anything is
 * read. A bad line ends in a ScriptException carrying its file and line number.
 */
using System.Globalization;
using System.Text;

namespace Kestrelbane.Runtime;

/// <summary>A bad script line: the message reads "FILE:LINE: what is wrong".</summary>
public sealed class ScriptException : Exception
{
    /// <summary>
    /// The three parts are kept as properties as well as joined in Message, so a catcher can show
    /// the problem without its place.
    /// </summary>
    public ScriptException(string file, int line, string problem) : base($"{file}:{line}: {problem}")
    {
        File = file;
        LineNumber = line;
        Problem = problem;
    }

    /// <summary>
    /// Without a place, File stays empty and LineNumber 0, and Message lacks the "FILE:LINE:"
    /// prefix.
    /// </summary>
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
/// of hours of play is checked and played in the same small memory as a short script. The common lines
/// (waits, pointer, keys, gamepad, drags) are read without allocating: a replay costs the frame nothing.
/// </summary>
internal sealed class ScriptParser
{
    /// <summary>
    /// Some names are lower-cased into error messages (KeyDown gives "keydown"), so they must stay
    /// equal to the words a script writes.
    /// </summary>
    public enum Op { Wait, WaitUntil, Press, Move, Release, Click, Pause, Resume, Key, KeyDown, KeyUp, Pad, PadTap, Wheel, Resize, Drag, Screenshot, Print }

    /// <summary>
    /// One command. The parser fills the same one for every line: whoever asks for the next line is done
    /// with the last (the runner holds a drag or a wait until it has run out, then asks again).
    /// </summary>
    public sealed class Command
    {
        /// <summary>
        /// ParseLine resets just Line and Path for each line. Every other field keeps what an
        /// earlier command left there, so read only the fields that the current Op sets.
        /// </summary>
        public int Line;
        public Op Op;
        public int Frames;
        /// <summary>
        /// A pixel position for Press and Move, the left stick for Pad, the notches in X for Wheel,
        /// and width and height for Resize.
        /// </summary>
        public float X, Y;
        /// <summary>
        /// The awaited value for WaitUntil, the scene path for Click, the file path for Screenshot
        /// and the member's name for Print.
        /// </summary>
        public string Text = "";
        public GameKey Key;
        public ScriptPrinter.MemberPath? Path;
        public string Member = "";
        /// <summary>
        /// Large enough for any drag without a bounds check: each number takes at least one
        /// character and a separator, so a line holds fewer numbers than half its length. Entries
        /// from StepCount on are left over from earlier drags.
        /// </summary>
        public readonly float[] Steps = new float[ScriptRunner.MaxLineLength / 2];
        public int StepCount;
        public PadButtons Buttons;
        public bool Connected;
    }

    /// <summary>
    /// Written by hand for the unknown-command message; a command added to ParseLine has to be
    /// added here too.
    /// </summary>
    private const string CommandList = "wait, wait until, press, move, drag, release, click, pause, resume, key, keydown, keyup, pad, wheel, resize, screenshot, print";
    /// <summary>
    /// Keys and KeyNames are matched by index. This holds because Enum.GetValues and Enum.GetNames
    /// list the members in the same order.
    /// </summary>
    private static readonly GameKey[] Keys = Enum.GetValues<GameKey>();
    private static readonly string[] KeyNames = Enum.GetNames<GameKey>();
    /// <summary>
    /// None is left out, so a script cannot name it as a button; holding nothing is written by
    /// listing no buttons.
    /// </summary>
    private static readonly PadButtons[] Buttons = Enum.GetValues<PadButtons>().Where(b => b != PadButtons.None).ToArray();
    private static readonly string[] ButtonNames = Buttons.Select(b => b.ToString()).ToArray();

    private readonly string _fileName;
    private readonly ScriptPrinter.TypeIndex _types;
    /// <summary>
    /// A sample condition of the form Type.field=VALUE, used in usage messages; print shows the
    /// part before '='.
    /// </summary>
    private readonly string _example;
    private readonly char[] _line = new char[ScriptRunner.MaxLineLength];
    private readonly Command _command = new();
    private TextReader? _reader;
    private int _lineNo;

    public ScriptParser(string fileName, ScriptPrinter.TypeIndex types, string example)
    {
        _fileName = fileName;
        _types = types;
        _example = example;
    }

    /// <summary>Reads from the start of this text from now on.</summary>
    public void Start(TextReader reader)
    {
        _reader = reader;
        _lineNo = 0;
    }

    /// <summary>The next command; false at the end. A bad line throws a <see cref="ScriptException"/>.</summary>
    public bool TryNext(out Command command)
    {
        // The same object is handed out each time, even when the result is false, so its contents
        // mean something only after true.
        command = _command;
        while (_reader != null)
        {
            int length = ReadLine(_reader, ++_lineNo);
            // Blank lines and lines with only a comment go round the loop again but still count,
            // which keeps reported line numbers equal to those in an editor.
            if (length < 0) break;
            ReadOnlySpan<char> line = _line.AsSpan(0, length);
            // A byte order mark is not white space to Trim, so left in place it would become part
            // of the first command word.
            if (_lineNo == 1 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            line = StripComment(line).Trim();
            // ParseLine either returns true or throws, so a line with content never passes
            // silently.
            if (line.Length > 0 && ParseLine(line, _lineNo)) return true;
        }
        // Forgetting the reader makes later calls return false until Start is called again; the
        // reader is not disposed here.
        _reader = null;
        return false;
    }

    /// <summary>The next line into the buffer (its length); -1 at the end. A line over the limit is refused before more of it is read.</summary>
    private int ReadLine(TextReader reader, int lineNo)
    {
        int n = 0;
        // The end is reported only when no character is left at all. A last line without a newline
        // is still returned, and an empty line gives 0.
        int ch = reader.Read();
        if (ch < 0) return -1;
        for (; ch >= 0 && ch != '\n'; ch = reader.Read())
        {
            if (n == _line.Length)
            {
                // Counted to the end of the line (or a million characters more) for the message, not kept.
                long length = n;
                // Counting starts at the buffer's length with the character that did not fit still
                // in ch, so that one is included. The cap keeps a huge file without newlines from
                // being read to its end just for a message.
                for (; ch >= 0 && ch != '\n' && length < ScriptRunner.MaxLineLength + 1_000_000L; ch = reader.Read()) length++;
                string count = length >= ScriptRunner.MaxLineLength + 1_000_000L ? "over a million" : length.ToString(CultureInfo.InvariantCulture);
                throw new ScriptException(_fileName, lineNo, $"the line is {count} characters long; a script line is at most {ScriptRunner.MaxLineLength}");
            }
            _line[n++] = (char)ch;
        }
        // Drops the carriage return of a Windows line ending.
        if (n > 0 && _line[n - 1] == '\r') n--;
        return n;
    }

    /// <summary>The next word of the line (split at spaces and tabs), taken off its front; empty when none is left.</summary>
    private static ReadOnlySpan<char> Word(ref ReadOnlySpan<char> rest)
    {
        // The separator after the word stays in the rest and is skipped by the next call: "3  4"
        // gives "3" and leaves "  4", which then gives "4".
        int start = 0;
        while (start < rest.Length && rest[start] is ' ' or '\t') start++;
        rest = rest[start..];
        int end = rest.IndexOfAny(' ', '\t');
        var word = end < 0 ? rest : rest[..end];
        rest = end < 0 ? default : rest[end..];
        return word;
    }

    private static int CountWords(ReadOnlySpan<char> rest)
    {
        // The span is passed by value, so counting uses up this method's own copy and the caller
        // can still read the words.
        int n = 0;
        while (!Word(ref rest).IsEmpty) n++;
        return n;
    }

    /// <summary>
    /// Ordinal comparison keeps command and key names independent of the machine's language, such
    /// as the Turkish dotless i.
    /// </summary>
    private static bool Is(ReadOnlySpan<char> word, string name) => word.Equals(name, StringComparison.OrdinalIgnoreCase);

    private bool ParseLine(ReadOnlySpan<char> line, int lineNo)
    {
        var c = _command;
        c.Line = lineNo;
        c.Path = null;
        var rest = line;
        var word = Word(ref rest);
        rest = rest.Trim();
        // Counted up front so each branch can refuse a wrong number of arguments, including extra
        // ones, before it trusts any word.
        int args = CountWords(rest);
        ScriptException Bad(string problem) => new(_fileName, lineNo, problem);
        var r = rest;

        if (Is(word, "wait"))
        {
            if (args > 0 && Word(ref r).SequenceEqual("until"))
            {
                string usage = $"wait until needs Type.field=VALUE and the most frames to wait, like 'wait until {_example} 600'";
                var target = Word(ref r);
                // The count includes "until" itself. The split is at the first '=', so
                // 'Game.state=A=B 600' awaits "A=B" for at most 600 frames; the value may be empty
                // but cannot contain a space.
                int eq = args == 3 ? target.IndexOf('=') : -1;
                if (eq <= 0 || !int.TryParse(Word(ref r), NumberStyles.None, CultureInfo.InvariantCulture, out int most)) throw Bad(usage);
                string member = target[..eq].ToString();
                var until = ScriptPrinter.MemberPath.Resolve(member, _types, out string? untilProblem);
                // Resolve words its problems for print, so that wording is replaced: "print needs
                // Type.field" becomes "wait until: needs Type.field".
                if (until == null) throw Bad("wait until: " + untilProblem!.Replace("print: ", "", StringComparison.Ordinal).Replace("print needs", "needs", StringComparison.Ordinal));
                c.Op = Op.WaitUntil;
                c.Frames = most;
                c.Text = target[(eq + 1)..].ToString();
                c.Path = until;
                c.Member = member;
                return true;
            }
            // The test for "until" has already taken a word off r, so reading starts over from the
            // first argument.
            r = rest;
            // NumberStyles.None takes digits only, which refuses signs, and a number too large for
            // an int fails as well.
            if (args != 1 || !int.TryParse(Word(ref r), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                throw Bad("wait needs one whole number of frames, like 'wait 60'");
            c.Op = Op.Wait;
            c.Frames = n;
            return true;
        }
        if (Is(word, "press") || Is(word, "move"))
        {
            bool press = Is(word, "press");
            if (args != 2 || !TryFloat(Word(ref r), out c.X) || !TryFloat(Word(ref r), out c.Y))
            {
                string w = press ? "press" : "move";
                throw Bad($"{w} needs two numbers, the pixel position X Y (origin bottom left), like '{w} 270 480'");
            }
            c.Op = press ? Op.Press : Op.Move;
            return true;
        }
        if (Is(word, "drag"))
        {
            if (args == 0 || args % 2 != 0)
                throw Bad("drag needs pairs of numbers, the pointer's move DX DY in each frame, like 'drag 3 -1.5 3 -1'");
            for (int i = 0; i < args; i++)
            {
                var number = Word(ref r);
                if (!TryFloat(number, out c.Steps[i])) throw Bad($"drag: '{number}' is not a number");
            }
            // 'drag 3 -1.5 3 -1' has four numbers, so StepCount is 4 and Frames is 2: (3, -1.5) in
            // the first frame and (3, -1) in the second.
            c.Op = Op.Drag;
            c.StepCount = args;
            c.Frames = args / 2;
            return true;
        }
        if (Is(word, "release") || Is(word, "pause") || Is(word, "resume"))
        {
            var op = Is(word, "release") ? Op.Release : Is(word, "pause") ? Op.Pause : Op.Resume;
            if (args != 0) throw Bad($"{op.ToString().ToLowerInvariant()} takes no arguments");
            c.Op = op;
            return true;
        }
        if (Is(word, "click") || Is(word, "screenshot"))
        {
            bool click = Is(word, "click");
            // The whole rest is the argument, not one word, because scene and file paths may
            // contain spaces.
            if (rest.IsEmpty)
                throw Bad(click ? "click needs the scene path of a button, like 'click Canvas/--MainMenuPanel--/PlayButton'" : "screenshot needs the path of the PNG file to write");
            c.Op = click ? Op.Click : Op.Screenshot;
            c.Text = rest.ToString();
            return true;
        }
        if (Is(word, "key") || Is(word, "keydown") || Is(word, "keyup"))
        {
            var op = Is(word, "key") ? Op.Key : Is(word, "keydown") ? Op.KeyDown : Op.KeyUp;
            if (args != 1 || !TryKey(Word(ref r), out c.Key))
                throw Bad($"{op.ToString().ToLowerInvariant()} needs one key name: {string.Join(", ", KeyNames)}");
            c.Op = op;
            return true;
        }
        if (Is(word, "pad")) return ParsePad(rest, args, lineNo);
        if (Is(word, "wheel"))
        {
            if (args != 1 || !TryFloat(Word(ref r), out c.X))
                throw Bad("wheel needs one number, the notches turned (up positive), like 'wheel -1'");
            c.Op = Op.Wheel;
            return true;
        }
        if (Is(word, "resize"))
        {
            // Both limits are themselves allowed. The argument count is tested first, then each
            // number is parsed before its range is looked at.
            if (args != 2 || !int.TryParse(Word(ref r), NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(Word(ref r), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                || w is < CommandLine.MinScreenSide or > CommandLine.MaxScreenSide || h is < CommandLine.MinScreenSide or > CommandLine.MaxScreenSide)
                throw Bad($"resize needs the picture's new width and height in pixels ({CommandLine.MinScreenSide} to {CommandLine.MaxScreenSide}), like 'resize 540 960'");
            c.Op = Op.Resize;
            c.X = w;
            c.Y = h;
            return true;
        }
        if (Is(word, "print"))
        {
            if (args != 1) throw Bad($"print needs one Type.field, like 'print {_example.Split('=')[0]}'");
            string member = rest.ToString();
            var path = ScriptPrinter.MemberPath.Resolve(member, _types, out string? problem);
            if (path == null) throw Bad(problem!);
            c.Op = Op.Print;
            c.Text = member;
            c.Path = path;
            return true;
        }
        throw Bad($"unknown command '{word.ToString().ToLowerInvariant()}' ({CommandList})");
    }

    // pad off | pad X Y [BUTTON ...] | pad tap BUTTON ...
    private bool ParsePad(ReadOnlySpan<char> rest, int args, int lineNo)
    {
        var c = _command;
        var r = rest;
        var first = Word(ref r);
        // Only a lone "off" matches; with more words after it the line falls through to the stick
        // numbers and is refused there.
        if (args == 1 && Is(first, "off"))
        {
            c.Op = Op.Pad;
            c.Connected = false;
            c.X = c.Y = 0;
            c.Buttons = PadButtons.None;
            return true;
        }
        if (args >= 2 && Is(first, "tap"))
        {
            // At least two arguments means at least one button follows "tap". X, Y and Connected
            // are not set for this command.
            if (!TryButtons(r, out c.Buttons)) throw PadUsage(lineNo);
            c.Op = Op.PadTap;
            return true;
        }
        r = rest;
        // The tests run left to right and each Word call moves r on, so TryButtons sees just what
        // follows the two stick numbers. 'pad 0 1' without buttons is valid and holds none.
        if (args < 2 || !TryFloat(Word(ref r), out c.X) || !TryFloat(Word(ref r), out c.Y) || Math.Abs(c.X) > 1 || Math.Abs(c.Y) > 1
            || !TryButtons(r, out c.Buttons))
            throw PadUsage(lineNo);
        c.Op = Op.Pad;
        c.Connected = true;
        return true;
    }

    private ScriptException PadUsage(int lineNo) => new(_fileName, lineNo,
        $"pad needs 'off', the left stick X Y (each -1 to 1) and the buttons held, or 'tap' and buttons, like 'pad 0 1 A'; the buttons are {string.Join(", ", ButtonNames)}");

    private static bool TryButtons(ReadOnlySpan<char> rest, out PadButtons buttons)
    {
        // No names at all is a success with None; a name given twice sets the same flag again.
        buttons = PadButtons.None;
        for (var name = Word(ref rest); !name.IsEmpty; name = Word(ref rest))
        {
            int i = 0;
            while (i < ButtonNames.Length && !Is(name, ButtonNames[i])) i++;
            if (i == ButtonNames.Length) return false;
            buttons |= Buttons[i];
        }
        return true;
    }

    private static ReadOnlySpan<char> StripComment(ReadOnlySpan<char> line)
    {
        // A '#' starts a comment only at the line's start or after white space, so 'click
        // Panel/Item#2' keeps its path whole while 'wait 60 # settle' is cut.
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    /// <summary>
    /// NumberStyles.Float allows a sign, a decimal point and an exponent, always with '.' as the
    /// point. The finite test refuses "NaN", "Infinity" and numbers too large for a float, such as
    /// 1e50.
    /// </summary>
    internal static bool TryFloat(ReadOnlySpan<char> s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryKey(ReadOnlySpan<char> s, out GameKey key)
    {
        // Two everyday spellings are accepted beside the enum's own names.
        if (Is(s, "esc")) { key = GameKey.Escape; return true; }
        if (Is(s, "return")) { key = GameKey.Enter; return true; }
        // Names only: Enum.TryParse would also take numbers.
        for (int i = 0; i < KeyNames.Length; i++)
            if (Is(s, KeyNames[i])) { key = Keys[i]; return true; }
        key = default;
        return false;
    }
}
