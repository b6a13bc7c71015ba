namespace Kestrelbane.Runtime;

/// <summary>
/// One thing wrong in a data file: the file, where in it (a JSON path such as
/// "$.children[0].components[2].u_Speed", or the part of a non-JSON file), and what is wrong.
/// Written as one line: "FILE: PATH: message".
/// </summary>
public sealed record DataProblem(string File, string Where, string Message)
{
    public override string ToString() => OneLine(Where.Length == 0 ? $"{File}: {Message}" : $"{File}: {Where}: {Message}");

    /// <summary>
    /// The line with every control character (a newline the parser quotes from the file, a tab) shown as
    /// its code, so a problem is always one line.
    /// </summary>
    private static string OneLine(string line)
    {
        if (!line.Any(char.IsControl)) return line;
        var b = new System.Text.StringBuilder(line.Length + 8);
        foreach (char c in line)
        {
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }
}

/// <summary>
/// Where the readers and builders of data send their problems. At run time each is one log line, once
/// per place in a file (a template built a hundred times says its fault once); the data check collects
/// them all instead (<see cref="Collect"/>).
/// </summary>
public static class DataProblems
{
    // The current host's (see HostContext): a new run says every problem again.
    private static HostContext C => HostContext.Current;

    public static void Report(string file, string where, string message) => Report(new DataProblem(file, where, message));

    /// <summary>A problem at a place in a JSON file (its path is written out now).</summary>
    internal static void Report(string file, JsonPathAt where, string message) => Report(new DataProblem(file, where.ToString(), message));

    public static void Report(DataProblem problem)
    {
        string line = problem.ToString();
        var c = C;
        lock (c.ProblemGate)
        {
            // One problem per place: a template built a hundred times, or on its own and again inside a
            // scene, names its fault once, though its objects' paths differ.
            if (!c.LoggedProblems.Add(problem.Where.Length > 0 ? problem.File + "\n" + problem.Where : line)) return;
            if (c.CollectingProblems != null)
            {
                c.CollectingProblems.Add(problem);
                return;
            }
        }
        Log.Line(line);
    }

    /// <summary>
    /// Runs <paramref name="work"/> with every problem it reports gathered into a list (each distinct
    /// one once) rather than logged.
    /// </summary>
    public static List<DataProblem> Collect(Action work)
    {
        var list = new List<DataProblem>();
        HashSet<string> before;
        var c = C;
        lock (c.ProblemGate)
        {
            before = new HashSet<string>(c.LoggedProblems, StringComparer.Ordinal);
            c.LoggedProblems.Clear();
            c.CollectingProblems = list;
        }
        try { work(); }
        finally
        {
            lock (c.ProblemGate)
            {
                c.CollectingProblems = null;
                c.LoggedProblems.Clear();
                c.LoggedProblems.UnionWith(before);
            }
        }
        return list;
    }
}

/// <summary>
/// A place in a JSON document, written out as its path ("$", "$.children[2]", "$.components[0].u_Speed") only when
/// something names it: a reader walking a file notes the place of every field and item it reads, for the problems
/// it may have to report then or when the file's objects are built, and most are never written out.
/// </summary>
internal sealed class JsonPathAt
{
    public static readonly JsonPathAt Root = new(null, JsonPath.Root, 0);

    private readonly JsonPathAt? _parent;
    private readonly string? _field; // null for an item of an array
    private readonly int _index;
    private string? _text;

    private JsonPathAt(JsonPathAt? parent, string? field, int index)
    {
        _parent = parent;
        _field = field;
        _index = index;
        if (parent == null) _text = field;
    }

    /// <summary>A field of the object here.</summary>
    public JsonPathAt Field(string name) => new(this, name, 0);

    /// <summary>An item of the array here.</summary>
    public JsonPathAt Item(int index) => new(this, null, index);

    public override string ToString() =>
        _text ??= _field != null ? JsonPath.Field(_parent!.ToString(), _field) : JsonPath.Item(_parent!.ToString(), _index);
}

/// <summary>Builds JSON paths as a reader walks a document: "$", "$.children[2]", "$.components[0].u_Speed".</summary>
internal static class JsonPath
{
    public const string Root = "$";

    public static string Field(string at, string name)
    {
        bool plain = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_');
        for (int i = 1; plain && i < name.Length; i++) plain = char.IsAsciiLetterOrDigit(name[i]) || name[i] == '_';
        if (plain) return at + "." + name;
        return at + "['" + Shorten(name).Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "']";
    }

    /// <summary>
    /// A parse error as an editor shows its place: the parser's message without its own zero-based
    /// counts, and "line L, column C" counted from one (the column in characters of the line when the
    /// text is given, else in bytes).
    /// </summary>
    public static (string Where, string Message) ParseError(System.Text.Json.JsonException e, ReadOnlySpan<byte> json = default)
    {
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut].TrimEnd();
        if (e.LineNumber is not long line) return ("", message);
        long column = (e.BytePositionInLine ?? 0) + 1;
        if (!json.IsEmpty)
        {
            // The line's start, then its characters up to the byte the parser stopped at.
            int at = 0;
            for (long l = 0; l < line && at < json.Length; l++)
            {
                int nl = json[at..].IndexOf((byte)'\n');
                if (nl < 0) { at = json.Length; break; }
                at += nl + 1;
            }
            int bytes = (int)Math.Min(e.BytePositionInLine ?? 0, json.Length - at);
            if (bytes >= 0) column = System.Text.Encoding.UTF8.GetCharCount(json.Slice(at, bytes)) + 1;
        }
        return (string.Create(System.Globalization.CultureInfo.InvariantCulture, $"line {line + 1}, column {column}"), message);
    }

    public static string Item(string at, int index) => at + "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";

    /// <summary>A text as a problem quotes it: at most 80 characters, control characters shown as '?'.</summary>
    public static string Shorten(string text)
    {
        var s = text.Length > 80 ? text[..80] + "…" : text;
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}
