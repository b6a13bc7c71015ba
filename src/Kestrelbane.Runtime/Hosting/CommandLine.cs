using System.Globalization;
using System.Text;

namespace Kestrelbane.Runtime;

/// <summary>
/// An option a game adds to the runtime's own. <see cref="Apply"/> gets the value (null for a switch
/// without one) and answers an error text, or null when the value is good.
/// </summary>
public sealed class CommandLineOption
{
    /// <summary>
    /// The dashes are required because Run rejects an argument without them before it looks up any
    /// name, so such an option could never be matched. This throws, unlike a bad argument, because
    /// the name comes from the game's code and not from the user.
    /// </summary>
    public CommandLineOption(string name, string? valueName, string help, Func<string?, string?> apply)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("option names begin with --", nameof(name));
        Name = name;
        ValueName = valueName;
        Help = help;
        Apply = apply;
    }

    public string Name { get; }
    /// <summary>The value's placeholder in the usage text; null for a switch that takes none.</summary>
    public string? ValueName { get; }
    public string Help { get; }
    /// <summary>
    /// Called during parsing, once for each time the option appears and in argument order. What it
    /// changes stays changed even if a later argument is bad. The error text needs no option name,
    /// since ApplyExtra puts it in front.
    /// </summary>
    public Func<string?, string?> Apply { get; }
}

/// <summary>
/// The command line shared by both hosts, parsed into <see cref="HostOptions"/>. A bad argument gives
/// one <see cref="Error"/> line that names it; parsing never throws on user input.
/// Values may follow the option ("--frames 300") or be joined to it ("--frames=300").
/// </summary>
public sealed class CommandLine
{
    /// <summary>The largest window or virtual screen side accepted by --screen.</summary>
    public const int MaxScreenSide = 16384;
    /// <summary>The smallest side accepted by --screen.</summary>
    public const int MinScreenSide = 16;

    /// <summary>
    /// Stands in the --scene help text until OptionsHelp swaps in the real scene name, which is not
    /// known when the static table is built.
    /// </summary>
    private const string FirstSceneMark = "{first scene}";

    // The characters of a scene's name: letters, digits, '_' and '-'.
    private static readonly System.Buffers.SearchValues<char> SceneNameChars =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-");

    private static readonly (string Name, string? Value, string Help)[] OwnOptions =
    {
        ("--help", null, "print this help and exit"),
        ("--headless", null, "run without a window (needs --frames or --script)"),
        ("--frames", "N", "stop after N frames; 0 runs until closed (default: 0)"),
        ("--screen", "WxH", "window or virtual screen size in pixels (default: 540x960)"),
        ("--data-dir", "DIR", "where progress and the log are written (default: the per-user data directory)"),
        ("--seed", "N", "seed of the random numbers, for a reproducible run"),
        ("--scene", "NAME", "the scene to start in (default: " + FirstSceneMark + ")"),
        ("--script", "FILE", "run a scripted scenario from the first frame (see README)"),
        ("--record", "FILE", "write every input this run acts on as a script that --script plays back to the same run"),
        ("--clock", "UTC", "start the game's clocks at this UTC time, like 2026-01-01T12:00:00Z (recordings give theirs)"),
        ("--safe-area", "L,T,R,B", "simulate unsafe screen insets in pixels: left, top, right, bottom"),
        ("--check-data", "[DIR]", "check every data file (of DIR, default: the game's resources), list all problems, exit 1 if any"),
    };

    private CommandLine(HostOptions options) => Options = options;

    /// <summary>
    /// The very object passed to Parse as "into", if there was one, changed in place; settings
    /// whose options are not given keep the values they came with.
    /// </summary>
    public HostOptions Options { get; }
    /// <summary>
    /// Setting this does not stop the parsing, so a bad argument after --help still sets Error.
    /// </summary>
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>True when --frames was given (even as 0).</summary>
    public bool FramesGiven { get; private set; }
    /// <summary>
    /// Kept exactly as typed: the file is not opened or looked for here, and a relative path stays
    /// relative.
    /// </summary>
    public string? ScriptPath { get; private set; }
    public string? RecordPath { get; private set; }
    /// <summary>True when --check-data was given: check the data and exit.</summary>
    public bool CheckData { get; private set; }
    /// <summary>The resource folder --check-data was given; null for the game's own.</summary>
    public string? CheckDataFolder { get; private set; }
    /// <summary>One line naming the bad argument; null when the command line is good.</summary>
    public string? Error { get; private set; }
    /// <summary>The extra options that were given, in order.</summary>
    public List<string> GivenExtras { get; } = new();

    public static CommandLine Parse(IReadOnlyList<string> args, IEnumerable<CommandLineOption>? extra = null, HostOptions? into = null)
    {
        var cl = new CommandLine(into ?? new HostOptions());
        var extras = new Dictionary<string, CommandLineOption>(StringComparer.Ordinal);
        // The indexer lets a later extra replace an earlier one of the same name, where Add would
        // throw.
        if (extra != null) foreach (var o in extra) extras[o.Name] = o;
        cl.Error = cl.Run(args, extras);
        return cl;
    }

    private string? Run(IReadOnlyList<string> args, Dictionary<string, CommandLineOption> extras)
    {
        bool safeGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "-?" or "/?") arg = "--help";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return $"unexpected argument '{Shown(arg)}' (options begin with --)";

            string name = arg;
            string? joined = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0) { name = arg[..eq]; joined = arg[(eq + 1)..]; }

            bool takesValue;
            CommandLineOption? ext = null;
            int own = Array.FindIndex(OwnOptions, o => o.Name == name);
            if (own >= 0) takesValue = OwnOptions[own].Value != null;
            else if (extras.TryGetValue(name, out ext)) takesValue = ext.ValueName != null;
            else return $"unknown option '{Shown(name)}'";

            string? value = null;
            if (name == "--check-data")
            {
                // The folder is optional: the next argument, unless it is an option.
                if (joined != null) value = joined;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            }
            else if (takesValue)
            {
                if (joined != null) value = joined;
                else if (i + 1 < args.Count && !(args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2)) value = args[++i];
                else return $"{name} needs a value ({(own >= 0 ? OwnOptions[own].Value : ext!.ValueName)})";
            }
            else if (joined != null) return $"{name} takes no value";

            string? error = ext != null ? ApplyExtra(ext, value) : ApplyOwn(name, value);
            if (error != null) return error;
            if (name == "--safe-area") safeGiven = true;
        }

        if (safeGiven)
        {
            var s = Options.SafeInsets;
            if (s.Left + s.Right >= Options.ScreenWidth || s.Top + s.Bottom >= Options.ScreenHeight)
                return $"--safe-area: insets {s.Left},{s.Top},{s.Right},{s.Bottom} leave nothing of a {Options.ScreenWidth}x{Options.ScreenHeight} screen";
        }
        return null;
    }

    private string? ApplyExtra(CommandLineOption ext, string? value)
    {
        string? error = ext.Apply(value);
        if (error != null) return $"{ext.Name}: {error}";
        // Recorded only after the value was accepted; an option given twice is listed twice.
        GivenExtras.Add(ext.Name);
        return null;
    }

    private string? ApplyOwn(string name, string? value)
    {
        switch (name)
        {
            case "--help": Help = true; return null;
            case "--headless": Headless = true; return null;
            case "--frames":
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long frames))
                    return $"--frames: '{Shown(value)}' is not a whole number of 0 or more";
                Options.Frames = frames;
                FramesGiven = true;
                return null;
            case "--screen":
                if (!TryParseSize(value!, out int w, out int h))
                    return $"--screen: '{Shown(value)}' is not a size like 540x960 (each side {MinScreenSide} to {MaxScreenSide})";
                Options.ScreenWidth = w;
                Options.ScreenHeight = h;
                Options.ScreenSizeGiven = true;
                return null;
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(value)) return "--data-dir: the directory name is empty";
                try { Options.DataDirectory = Path.GetFullPath(value); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
                { return $"--data-dir: '{Shown(value)}' is not a usable path ({e.Message})"; }
                return null;
            case "--seed":
                if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                    return $"--seed: '{Shown(value)}' is not a whole number of 0 or more";
                Options.Seed = seed;
                return null;
            case "--scene":
                // A scene is a name inside Resources/Scenes, never a path.
                if (string.IsNullOrEmpty(value) || value.AsSpan().ContainsAnyExcept(SceneNameChars))
                    return $"--scene: '{Shown(value)}' is not a scene name (letters, digits, '_' and '-')";
                Options.SceneName = value;
                return null;
            case "--script":
                if (string.IsNullOrWhiteSpace(value)) return "--script: the file name is empty";
                ScriptPath = value;
                return null;
            case "--record":
                if (string.IsNullOrWhiteSpace(value)) return "--record: the file name is empty";
                RecordPath = value;
                return null;
            case "--clock":
                if (!DateTime.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var start)
                    || start.Year < 2000 || start.Year > 9000)
                    return $"--clock: '{Shown(value)}' is not a UTC time like 2026-01-01T12:00:00Z";
                Options.StartUtc = DateTime.SpecifyKind(start, DateTimeKind.Utc);
                return null;
            case "--check-data":
                if (value != null && string.IsNullOrWhiteSpace(value)) return "--check-data: the folder name is empty";
                CheckData = true;
                CheckDataFolder = value;
                return null;
            case "--safe-area":
                if (!TryParseInsets(value!, out var insets))
                    return $"--safe-area: '{Shown(value)}' is not four whole numbers of 0 or more like 0,40,0,20 (left,top,right,bottom)";
                Options.SafeInsets = insets;
                return null;
            default:
                return $"unknown option '{Shown(name)}'";
        }
    }

    /// <summary>
    /// An argument as a message shows it: a character that prints as nothing or looks like a plain space
    /// (control and format characters, no-break and other spaces, unpaired surrogates) is written as \uXXXX.
    /// </summary>
    public static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool paired = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                || char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]);
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            bool invisible = c != ' ' && (char.IsControl(c) || char.IsWhiteSpace(c) || category is UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
                || (char.IsSurrogate(c) && !paired));
            if (invisible) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>A clock start as --clock reads it back to the same tick.</summary>
    public static string FormatClock(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// One line when the scene to start in is not among the resource folder's scenes (naming the ones
    /// there are); null when it is.
    /// </summary>
    public static string? SceneProblem(HostOptions options)
    {
        string root = options.ResourceRoot ?? ResourceStore.DefaultRoot;
        string file = Path.Combine(root, "Scenes", options.SceneName + ".json");
        return File.Exists(file) ? null : NoSuchScene(root, options.SceneName);
    }

    private static string NoSuchScene(string root, string sceneName)
    {
        var names = new List<string>();
        try
        {
            string dir = Path.Combine(root, "Scenes");
            if (Directory.Exists(dir)) names.AddRange(Directory.EnumerateFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        names.Sort(StringComparer.Ordinal);
        return names.Count == 0
            ? $"--scene: there is no scene '{Shown(sceneName)}' (no scenes in {Path.Combine(root, "Scenes")})"
            : $"--scene: there is no scene '{Shown(sceneName)}'; the scenes are {string.Join(", ", names)}";
    }

    /// <summary>
    /// The out values mean something only when this returns true: "540xabc" leaves w at 540 and h
    /// at 0.
    /// </summary>
    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= MinScreenSide and <= MaxScreenSide && h is >= MinScreenSide and <= MaxScreenSide;
    }

    private static bool TryParseInsets(string text, out (int Left, int Top, int Right, int Bottom) insets)
    {
        insets = default;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        var v = new int[4];
        // Trim permits "0, 40, 0, 20" when it arrives as one argument. The upper limit also keeps
        // the sums in Run far from overflow, at 32768 at most.
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out v[i]) || v[i] > MaxScreenSide) return false;
        insets = (v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>
    /// A good command line without the named options and their values (to write a command line that
    /// repeats a run with some options changed).
    /// </summary>
    public static List<string> Without(IReadOnlyList<string> args, IReadOnlyCollection<string> names, IEnumerable<CommandLineOption>? extra = null)
    {
        var valued = new HashSet<string>(OwnOptions.Where(o => o.Value != null).Select(o => o.Name), StringComparer.Ordinal);
        if (extra != null) foreach (var o in extra) if (o.ValueName != null) valued.Add(o.Name);
        var kept = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            string name = eq > 0 ? a[..eq] : a;
            // A joined value is part of the same argument, so only a separate one has to be
            // dropped or kept along with its option. Removing --frames from "--frames 300
            // --headless" skips two arguments and leaves "--headless"; from "--frames=300
            // --headless" it skips one.
            bool valueFollows = eq < 0 && valued.Contains(name) && i + 1 < args.Count;
            if (names.Contains(name))
            {
                if (valueFollows) i++;
                continue;
            }
            kept.Add(a);
            // Copied together with its option, so that the value is not itself examined as an
            // option.
            if (valueFollows) kept.Add(args[++i]);
        }
        return kept;
    }

    /// <summary>The options part of the usage text, the runtime's and then the game's.</summary>
    public static string OptionsHelp(IEnumerable<CommandLineOption>? extra = null, GameIdentity? identity = null)
    {
        string firstScene = identity?.FirstScene ?? "the game's first scene";
        // Only the runtime's own rows have the mark replaced; the help of extras is printed as the
        // game wrote it.
        var rows = OwnOptions.Select(o => (o.Name, o.Value, Help: o.Help.Replace(FirstSceneMark, firstScene, StringComparison.Ordinal))).ToList();
        if (extra != null) rows.AddRange(extra.Select(o => (o.Name, o.ValueName, o.Help)));
        var lefts = rows.Select(r => r.Value == null ? r.Name : r.Name + " " + r.Value).ToList();
        // The longest left column plus two spaces sets where the help texts start. Without extras
        // that is "--safe-area L,T,R,B" with 19 characters, so each left column is padded to 21.
        int width = lefts.Max(l => l.Length) + 2;
        var sb = new StringBuilder();
        for (int i = 0; i < rows.Count; i++)
            sb.Append("  ").Append(lefts[i].PadRight(width)).Append(rows[i].Help).Append('\n');
        return sb.ToString();
    }
}
