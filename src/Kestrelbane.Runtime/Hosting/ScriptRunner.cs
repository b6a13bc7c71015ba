using System.Collections;
using System.Globalization;
using System.Reflection;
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
/// A scripted scenario: plain text, one command a line, run from the first frame. Blank lines are
/// ignored and "#" (at the start of a line or after a space) begins a comment. Commands:
/// <code>
/// wait N            run N frames
/// wait until Type.field=VALUE N
///                   run frames until print would show that value (checked before each frame), at most N
/// press X Y         the pointer goes down at a pixel position (origin bottom left, y up)
/// move X Y          the pointer moves
/// release           the pointer goes up
/// click PATH        press at the centre of the button at that scene path, release one frame later
/// pause / resume    the app-paused and resumed notices
/// key NAME          a key press seen in the next frame (Escape, Enter, Left, Right, Up, Down, Space, F1...)
/// screenshot PATH   a PNG of the picture (the headless host has none and says so)
/// print Type.field  one line "Type.field=value" on standard output; a static field or property found by
///                   its type's simple name, then any chain of fields or properties, each optionally indexed ("m_ClearFlag_Normal[3]")
/// </code>
/// The whole script is checked when it is loaded (commands, arguments, the types and members that
/// print names); what can only be known while running (a button that is not there) stops the run
/// with the same kind of message. <see cref="BeforeFrame"/> is called before every frame, by either host.
/// </summary>
public sealed class ScriptRunner
{
    private enum Op { Wait, WaitUntil, Press, Move, Release, Click, Pause, Resume, Key, Screenshot, Print }

    private sealed record Command(int Line, Op Op, int Frames = 0, float X = 0, float Y = 0, string Text = "", GameKey Key = default, MemberPath? Path = null, string Member = "");

    private readonly List<Command> _commands;
    private int _next;
    private int _waitLeft;
    private Command? _until;
    private int _untilLeft;
    private bool _releasePending;

    private ScriptRunner(string file, List<Command> commands)
    {
        FileName = file;
        _commands = commands;
    }

    public string FileName { get; }

    /// <summary>Where print writes; standard output unless changed.</summary>
    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>True once every command has run (the last wait included).</summary>
    public bool Finished => _next >= _commands.Count && _waitLeft == 0 && !_releasePending && _until == null;

    /// <summary>The largest script file read: a script is a small text file, and an endless one (/dev/zero) stops here.</summary>
    public const int MaxScriptBytes = 1 << 20;
    /// <summary>The longest script line.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>Reads and checks a script file. Types for print are looked up in these assemblies and the runtime's.</summary>
    public static ScriptRunner Load(string path, IEnumerable<Assembly> assemblies, GameIdentity? identity = null)
    {
        string text;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Read at most one byte past the limit, whatever the file claims to be (a device, a pipe).
            var buffer = new byte[MaxScriptBytes + 1];
            int n = fs.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (n > MaxScriptBytes) throw new ScriptException($"{path}: a script is at most {MaxScriptBytes >> 20} MiB of text; this file is larger");
            text = Encoding.UTF8.GetString(buffer, 0, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException(path, 0, $"cannot be read ({e.Message})");
        }
        return Parse(path, text, assemblies, identity);
    }

    /// <summary>Checks a script's text; the first bad line throws a <see cref="ScriptException"/>.</summary>
    public static ScriptRunner Parse(string fileName, string text, IEnumerable<Assembly> assemblies, GameIdentity? identity = null)
    {
        if (text.Length > MaxScriptBytes) throw new ScriptException($"{fileName}: a script is at most {MaxScriptBytes >> 20} MiB of text; this one is larger");
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var types = new TypeIndex(assemblies.Append(typeof(ScriptRunner).Assembly).Distinct());
        string example = (identity ?? new GameIdentity()).ScriptExample;
        var commands = new List<Command>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            if (lines[i].Length > MaxLineLength)
                throw new ScriptException(fileName, lineNo, $"the line is {lines[i].Length} characters long; a script line is at most {MaxLineLength}");
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            int sp = line.IndexOfAny([' ', '\t']);
            string word = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            string[] args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            ScriptException Bad(string problem) => new(fileName, lineNo, problem);

            switch (word)
            {
                case "wait" when args.Length > 0 && args[0] == "until":
                    {
                        string usage = $"wait until needs Type.field=VALUE and the most frames to wait, like 'wait until {example} 600'";
                        int eq = args.Length == 3 ? args[1].IndexOf('=', StringComparison.Ordinal) : -1;
                        if (eq <= 0 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int most))
                            throw Bad(usage);
                        string member = args[1][..eq];
                        var until = MemberPath.Resolve(member, types, out string? untilProblem);
                        if (until == null) throw Bad("wait until: " + untilProblem!.Replace("print: ", "", StringComparison.Ordinal).Replace("print needs", "needs", StringComparison.Ordinal));
                        commands.Add(new Command(lineNo, Op.WaitUntil, Frames: most, Text: args[1][(eq + 1)..], Path: until, Member: member));
                        break;
                    }
                case "wait":
                    if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        throw Bad("wait needs one whole number of frames, like 'wait 60'");
                    commands.Add(new Command(lineNo, Op.Wait, Frames: n));
                    break;
                case "press":
                case "move":
                    if (args.Length != 2 || !TryFloat(args[0], out float x) || !TryFloat(args[1], out float y))
                        throw Bad($"{word} needs two numbers, the pixel position X Y (origin bottom left), like '{word} 270 480'");
                    commands.Add(new Command(lineNo, word == "press" ? Op.Press : Op.Move, X: x, Y: y));
                    break;
                case "release":
                case "pause":
                case "resume":
                    if (args.Length != 0) throw Bad($"{word} takes no arguments");
                    commands.Add(new Command(lineNo, word switch { "release" => Op.Release, "pause" => Op.Pause, _ => Op.Resume }));
                    break;
                case "click":
                    if (rest.Length == 0) throw Bad("click needs the scene path of a button, like 'click Canvas/--MainMenuPanel--/PlayButton'");
                    commands.Add(new Command(lineNo, Op.Click, Text: rest));
                    break;
                case "screenshot":
                    if (rest.Length == 0) throw Bad("screenshot needs the path of the PNG file to write");
                    commands.Add(new Command(lineNo, Op.Screenshot, Text: rest));
                    break;
                case "key":
                    if (args.Length != 1 || !TryKey(args[0], out var key))
                        throw Bad($"key needs one key name: {string.Join(", ", Enum.GetNames<GameKey>())}");
                    commands.Add(new Command(lineNo, Op.Key, Key: key));
                    break;
                case "print":
                    if (args.Length != 1) throw Bad($"print needs one Type.field, like 'print {example.Split('=')[0]}'");
                    var path = MemberPath.Resolve(args[0], types, out string? problem);
                    if (path == null) throw Bad(problem!);
                    commands.Add(new Command(lineNo, Op.Print, Text: args[0], Path: path));
                    break;
                default:
                    throw Bad($"unknown command '{word}' (wait, wait until, press, move, release, click, pause, resume, key, screenshot, print)");
            }
        }
        return new ScriptRunner(fileName, commands);
    }

    private static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static bool TryFloat(string s, out float v) =>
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

    /// <summary>
    /// Runs the commands due before this frame: everything up to the next one that takes frames
    /// (wait, click). Call it before every frame. Answers whether the script wants this frame run:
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
        while (_next < _commands.Count)
        {
            var c = _commands[_next++];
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
                case Op.Press: host.PointerPress(c.X, c.Y); input = true; break;
                case Op.Move: host.PointerMove(c.X, c.Y); input = true; break;
                case Op.Release: host.PointerRelease(); input = true; break;
                case Op.Pause: host.SetAppPaused(true); input = true; break;
                case Op.Resume: host.SetAppPaused(false); input = true; break;
                case Op.Key: host.InjectKey(c.Key); input = true; break;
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

    private bool _handedBack;

    private bool Reached(Command c) => Read(c) == c.Text;

    private ScriptException NotReached(Command c) =>
        new(FileName, c.Line, $"wait until: {c.Member} is {Read(c)}, not {c.Text}, after {c.Frames} frames");

    private string Read(Command c)
    {
        try { return Format(c.Path!.Read()); }
        catch (MemberPath.ReadException e) { throw new ScriptException(FileName, c.Line, e.Message); }
    }

    /// <summary>A value as print writes it: invariant culture, enums by name, arrays and lists comma-separated, null as "null".</summary>
    public static string Format(object? value)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var sb = new StringBuilder();
            Append(sb, value, 0);
            return sb.ToString();
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    private static void Append(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: sb.Append(s); break;
            case Enum e: sb.Append(e.ToString()); break;
            case IFormattable f: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            case IList list when depth < 4:
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Append(sb, list[i], depth + 1);
                }
                break;
            default: sb.Append(value.ToString() ?? "null"); break;
        }
    }

    /// <summary>Types by simple name (nested ones too) and by full name.</summary>
    private sealed class TypeIndex
    {
        private readonly Dictionary<string, List<Type>> _bySimple = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Type> _byFull = new(StringComparer.Ordinal);

        public TypeIndex(IEnumerable<Assembly> assemblies)
        {
            foreach (var a in assemblies)
            {
                Type?[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                {
                    if (t == null || t.Name.Contains('<', StringComparison.Ordinal) || t.IsGenericTypeDefinition) continue;
                    All.Add(t);
                    if (!_bySimple.TryGetValue(t.Name, out var list)) _bySimple[t.Name] = list = new List<Type>();
                    list.Add(t);
                    if (t.FullName != null)
                    {
                        string full = t.FullName.Replace('+', '.');
                        _byFull[full] = t;
                        MaxFullNameParts = Math.Max(MaxFullNameParts, full.Count(c => c == '.') + 1);
                    }
                }
            }
        }

        public List<Type> All { get; } = new();
        /// <summary>The most dot-separated parts of any full type name: a longer prefix of a path names no type.</summary>
        public int MaxFullNameParts { get; private set; }

        public IReadOnlyList<Type> BySimpleName(string name) => _bySimple.TryGetValue(name, out var l) ? l : [];
        public Type? ByFullName(string name) => _byFull.GetValueOrDefault(name);
    }

    /// <summary>A static member and a chain of members after it, checked against the declared types.</summary>
    private sealed class MemberPath
    {
        private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

        private readonly MemberInfo _first;
        private readonly int[] _firstIndexes;
        private readonly (string Name, int[] Indexes)[] _chain;

        private MemberPath(MemberInfo first, int[] firstIndexes, (string Name, int[] Indexes)[] chain)
        {
            _first = first;
            _firstIndexes = firstIndexes;
            _chain = chain;
        }

        /// <summary>"name", "name[3]" or "name[1][2]": the member's name and the indexes after it.</summary>
        private static bool TrySplitIndexes(string part, out string name, out int[] indexes)
        {
            int open = part.IndexOf('[', StringComparison.Ordinal);
            name = open < 0 ? part : part[..open];
            indexes = [];
            if (open < 0) return name.Length > 0;
            var list = new List<int>();
            string rest = part[open..];
            while (rest.Length > 0)
            {
                int close = rest.IndexOf(']', StringComparison.Ordinal);
                if (rest[0] != '[' || close < 0 || !int.TryParse(rest.AsSpan(1, close - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int i))
                    return false;
                list.Add(i);
                rest = rest[(close + 1)..];
            }
            indexes = list.ToArray();
            return name.Length > 0;
        }

        /// <summary>The element type after indexing, or null when the type cannot be indexed.</summary>
        private static Type? ElementType(Type t)
        {
            if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
            var generic = t.GetInterfaces().Append(t).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
            if (generic != null) return generic.GetGenericArguments()[0];
            if (typeof(IList).IsAssignableFrom(t) || t == typeof(object)) return typeof(object);
            return null;
        }

        private static Type? AfterIndexes(Type declared, int[] indexes)
        {
            Type? t = declared;
            foreach (int _ in indexes)
            {
                t = ElementType(t);
                if (t == null) return null;
            }
            return t;
        }

        private static object? Index(object? v, int[] indexes, string name)
        {
            foreach (int i in indexes)
            {
                if (v == null) return null;
                if (v is not IList list) throw new ReadException($"print: {name} is a {v.GetType().Name}, which has no index");
                if (i >= list.Count) throw new ReadException($"print: index {i} of {name} is outside 0..{list.Count - 1}");
                v = list[i];
            }
            return v;
        }

        public sealed class ReadException(string message) : Exception(message);

        public static MemberPath? Resolve(string text, TypeIndex types, out string? problem)
        {
            problem = null;
            string[] parts = text.Split('.');
            if (parts.Length < 2 || parts.Any(p => p.Length == 0))
            {
                problem = $"print needs Type.field, not '{text}'";
                return null;
            }

            // The type: its simple name, or a full name (Namespace.Type) when the simple one is not enough.
            Type? type = null;
            int at = 0;
            var simple = types.BySimpleName(parts[0]);
            if (simple.Count == 1) { type = simple[0]; at = 1; }
            else if (simple.Count > 1)
            {
                problem = $"print: the type name '{parts[0]}' is ambiguous ({string.Join(", ", simple.Select(t => t.FullName!.Replace('+', '.')))}); write its full name";
                return null;
            }
            else
            {
                // Only prefixes as long as a full type name can be are tried, so a long path costs no more than a short one.
                for (int k = Math.Min(parts.Length - 1, types.MaxFullNameParts); k >= 2 && type == null; k--)
                {
                    type = types.ByFullName(string.Join('.', parts, 0, k));
                    if (type != null) at = k;
                }
            }
            if (type == null)
            {
                problem = $"print: unknown type '{parts[0]}'";
                return null;
            }

            // Nested types by name.
            while (at < parts.Length - 1)
            {
                var nested = type.GetNestedType(parts[at], BindingFlags.Public | BindingFlags.NonPublic);
                if (nested == null) break;
                type = nested;
                at++;
            }
            if (at >= parts.Length)
            {
                problem = $"print: '{text}' names a type, not a field or property";
                return null;
            }

            var segments = new (string Name, int[] Indexes)[parts.Length - at];
            for (int k = at; k < parts.Length; k++)
            {
                if (!TrySplitIndexes(parts[k], out string n, out int[] ix))
                {
                    problem = $"print: '{parts[k]}' is not a member name with an optional index like [3]";
                    return null;
                }
                segments[k - at] = (n, ix);
            }

            string firstName = segments[0].Name;
            var first = FindMember(type, firstName, StaticFlags);
            if (first == null)
            {
                problem = FindMember(type, firstName, InstanceFlags) != null
                    ? $"print: {type.Name}.{firstName} is not static; start from a static field or property"
                    : $"print: {type.Name} has no static field or property '{firstName}'";
                return null;
            }

            if (Unshowable(first) is { } firstProblem)
            {
                problem = firstProblem;
                return null;
            }
            // The chain, checked against each member's declared type (or a type derived from it).
            Type? declared = AfterIndexes(MemberType(first), segments[0].Indexes);
            if (declared == null)
            {
                problem = $"print: {type.Name}.{firstName} is a {MemberType(first).Name}, which has no index";
                return null;
            }
            var chain = segments[1..];
            foreach (var (name, indexes) in chain)
            {
                var m = FindMember(declared, name, InstanceFlags) ?? FindMember(declared, name, StaticFlags);
                if (m == null)
                {
                    m = types.All.Where(t => declared.IsAssignableFrom(t) && t != declared)
                        .Select(t => FindMember(t, name, InstanceFlags)).FirstOrDefault(x => x != null);
                    if (m == null)
                    {
                        problem = $"print: {declared.Name} has no field or property '{name}'";
                        return null;
                    }
                }
                if (Unshowable(m) is { } memberProblem)
                {
                    problem = memberProblem;
                    return null;
                }
                declared = AfterIndexes(MemberType(m), indexes);
                if (declared == null)
                {
                    problem = $"print: {name} is a {MemberType(m).Name}, which has no index";
                    return null;
                }
            }
            return new MemberPath(first, segments[0].Indexes, chain);
        }

        /// <summary>
        /// Why a member's value cannot be read and shown (a span, a pointer, a by-reference value: reflection
        /// cannot hand them out); null when it can.
        /// </summary>
        private static string? Unshowable(MemberInfo m)
        {
            var t = MemberType(m);
            if (!t.IsByRefLike && !t.IsPointer && !t.IsByRef && !t.IsFunctionPointer && !t.ContainsGenericParameters) return null;
            return $"print: {m.DeclaringType?.Name}.{m.Name} is a {Describe(t)}, which print cannot show";
        }

        private static string Describe(Type t)
        {
            if (!t.IsGenericType) return t.Name;
            string name = t.Name;
            int tick = name.IndexOf('`', StringComparison.Ordinal);
            return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">";
        }

        private static MemberInfo? FindMember(Type t, string name, BindingFlags flags)
        {
            for (var x = t; x != null; x = x.BaseType)
            {
                var f = x.GetField(name, flags | BindingFlags.DeclaredOnly);
                if (f != null) return f;
                var p = x.GetProperty(name, flags | BindingFlags.DeclaredOnly);
                if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod != null) return p;
            }
            if (t.IsInterface)
            {
                foreach (var i in t.GetInterfaces())
                    if (FindMember(i, name, flags) is { } m) return m;
            }
            return null;
        }

        private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

        private static object? Get(MemberInfo m, object? target)
        {
            try { return m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target); }
            catch (TargetInvocationException e)
            {
                throw new ReadException($"print: reading {m.DeclaringType?.Name}.{m.Name} failed: {e.InnerException?.Message ?? e.Message}");
            }
        }

        public object? Read()
        {
            object? v = Index(Get(_first, null), _firstIndexes, _first.Name);
            foreach (var (name, indexes) in _chain)
            {
                if (v == null) return null;
                var t = v.GetType();
                var m = FindMember(t, name, InstanceFlags) ?? FindMember(t, name, StaticFlags)
                    ?? throw new ReadException($"print: this {t.Name} has no field or property '{name}'");
                v = Index(Get(m, m is FieldInfo { IsStatic: true } or PropertyInfo { GetMethod.IsStatic: true } ? null : v), indexes, name);
            }
            return v;
        }
    }
}
