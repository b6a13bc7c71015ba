/*
 * Runs the data check and the game itself over resource files, both as shipped and with known
 * damage. The constructor copies the resource folder to a temporary one, the helpers at the end
 * (Edit, EditFirst, Bytes, Text, Damage) break files in that copy, and the tests then read the
 * problems from DataCheck, from Program.Run or from the log of a GameWorld. The Faults table
 * serves two tests: one expects the check to name each entry, the other expects a headless run to
 * log those marked MetByRun. Faults must be in place before the check or the world starts.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>
/// The data check over the shipped resources and over copies with faults put in, and the same faults
/// met by a headless run of the game, which logs each one and goes on.
/// </summary>
public sealed class DataCheckTests : IDisposable
{
    private static readonly System.Reflection.Assembly[] Game = [typeof(GameSetup).Assembly];
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the random name gives every
    /// one its own copy and damage from one cannot reach another.
    /// </summary>
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "kb-data-" + Guid.NewGuid().ToString("N"));

    public DataCheckTests()
    {
        // Copies the whole tree with its relative paths, since the checks report files by those
        // paths. Damage is only ever written to the copy, never to DefaultRoot.
        foreach (var f in Directory.EnumerateFiles(ResourceStore.DefaultRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_copy, Path.GetRelativePath(ResourceStore.DefaultRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // is dropped and the folder may stay behind. Other exceptions still come through.
        try { Directory.Delete(_copy, true); } catch (IOException) { }
    }

    /// <summary>A fault put into one file; the problem the check names (its JSON path or part); whether a run from the main menu into level 1 meets it.</summary>
    private sealed record Fault(string File, Func<DataCheckTests, string> Apply, string Message, bool MetByRun = true);

    // Each fault answers the JSON path (or part) it broke.
    private static readonly Fault[] Faults =
    [
        // wrong kinds at each level of nesting
        new("Prefabs/Plane.json", t => t.Edit("Prefabs/Plane.json", r => { r["name"] = 12; return "$.name"; }), "expected a string, not the number 12"),
        new("Prefabs/Plane.json", t => t.Edit("Prefabs/Plane.json", r => { r["components"]![0]!["sortingOrder"] = "high"; return "$.components[0].sortingOrder"; }), "expected a whole number"),
        new("Prefabs/LevelData/LevelData000.json", t => t.Edit("Prefabs/LevelData/LevelData000.json", r => { r["children"]![1]!["components"] = new JsonObject(); return "$.children[1].components"; }), "expected an array, not an object"),
        new("Panels/WaitingPanel.json", t => t.Edit("Panels/WaitingPanel.json", r => { r["children"] = 5; return "$.children"; }), "expected an array, not the number 5"),
        new("Scenes/PlayScene.json", t => t.Edit("Scenes/PlayScene.json", r => { r["objects"]![0]!["position"] = "up"; return "$.objects[0].position"; }), "expected [x, y] or [x, y, z], not a string"),
        // an unknown type, a bad reference, a bad binding, a missing sprite
        new("Prefabs/MissileBlock.json", t => t.Edit("Prefabs/MissileBlock.json", r => { r["components"]![0]!["type"] = "NoSuchScript"; return "$.components[0].type"; }), "unknown component type \"NoSuchScript\""),
        new("Panels/SelectLevelPanel.json", t => t.EditFirst("Panels/SelectLevelPanel.json", "operation", "pushPrev2Button", (c, at) => { c["target"] = "No/Such/Object"; return at + ".target"; }), "no object at \"No/Such/Object\""),
        new("Panels/MainMenuPanel.json", t => t.EditFirst("Panels/MainMenuPanel.json", "type", "PanelButton", (c, at) => { c["operation"] = "pushNothing"; return at; }), "public operation pushNothing()"),
        new("Prefabs/LevelData/LevelData000.json", t => t.Edit("Prefabs/LevelData/LevelData000.json", r => { r["children"]![0]!["components"]![0]!["sprite"] = "Sprites/nope"; return "$.children[0].components[0].sprite"; }), "no sprite \"Sprites/nope\""),
        // damaged but readable: a number no float holds, a string that is not UTF-8, a sprite's settings, its image, a sound
        new("Prefabs/LevelData/LevelData000.json", t => t.Edit("Prefabs/LevelData/LevelData000.json", r => { r["children"]![0]!["components"]![3]!["u_Speed"] = JsonNode.Parse("1e400"); return "$.children[0].components[3].u_Speed"; }), "1e400 is not a finite number"),
        new("Prefabs/ParticleBlock.json", t => t.Bytes("Prefabs/ParticleBlock.json", "\"ParticleBlock\"", [(byte)'"', 0xC3, 0x28, (byte)'"'], "$.name"), "not valid UTF-8"),
        new("Sprites/plane.sprite.json", t => t.Text("Sprites/plane.sprite.json", "{ \"pixelsPerUnit\": \"big\" }", "$.pixelsPerUnit"), "expected a number, not a string"),
        new("Sprites/particle.png", t => t.Damage("Sprites/particle.png"), "checksum does not match"),
        new("Sounds/collided.wav", t => t.Text("Sounds/collided.wav", "RIFF", ""), "not a usable sound"),
        // a layer the physics settings do not have (a run adds it as it goes: only the check holds it to the settings)
        new("Prefabs/PlaneColliderString.json", t => t.Edit("Prefabs/PlaneColliderString.json", r => { r["layer"] = "Plain"; return "$.layer"; }), "unknown layer \"Plain\"", MetByRun: false),
    ];

    [Fact]
    public void The_shipped_data_is_clean()
    {
        var output = new StringWriter();
        Assert.Equal(0, DataCheck.Run(ResourceStore.DefaultRoot, Game, output));
        // The dot does not match a newline, so the pattern accepts the summary line alone, with no
        // problem lines before it.
        Assert.Matches(@"^data check: \d+ files in .+, no problems\n$", output.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Every_fault_in_a_table_of_them_is_named_by_the_check_with_its_file_and_path()
    {
        // ToList applies the faults here. Left lazy, they would be applied only in the loop below,
        // after the check had already read an undamaged copy. They pile up in one copy:
        // LevelData000.json takes three, each Edit reading back what the one before it wrote.
        var expected = Faults.Select(f => (f.File, Where: f.Apply(this), f.Message)).ToList();
        var problems = DataCheck.CheckFolder(_copy, Game);
        // The path is compared by its start because a fault may answer the object it broke while
        // the check points deeper, as with the MainMenuPanel button, whose fault answers only the
        // button's own path.
        foreach (var (file, where, message) in expected)
            Assert.Contains(problems, p => p.File == Path.Combine(_copy, file) && p.Where.StartsWith(where, StringComparison.Ordinal) && p.Message.Contains(message, StringComparison.Ordinal));
        // Nothing is blamed on a file without a fault.
        Assert.All(problems, p => Assert.Contains(Path.GetRelativePath(_copy, p.File).Replace('\\', '/'), Faults.Select(f => f.File)));
    }

    [Fact]
    public void A_headless_run_over_the_faulty_data_logs_each_fault_it_meets_and_goes_on()
    {
        // Select runs before Where, so faults with MetByRun false are put in as well. The run has
        // to get past them, but no log line is demanded for them.
        var expected = Faults.Select(f => (f.File, Where: f.Apply(this), f.Message, f.MetByRun)).Where(f => f.MetByRun).ToList();
        using var w = new GameWorld(configure: o =>
        {
            // The world reads the damaged copy instead of the shipped resources, so the faults
            // have to be written before this point.
            o.ResourceRoot = _copy;
            o.BeforeScene = () => GameLaunch.PlayIndex = 0;
        });
        w.Host.Step(600);
        // Holds the lock for the whole search, so code that takes the same lock cannot add a line
        // while the list is being read.
        lock (w.LogLines)
            foreach (var (file, where, message, _) in expected)
                Assert.Contains(w.LogLines, l => l.StartsWith($"{Path.Combine(_copy, file)}: {where}", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));
        // The level was built from its faulty template and the game went on past the menus.
        Assert.NotNull(Global.m_LevelDataObject);
        Assert.NotEqual(Constants.GameState.MAIN_MENU, Global.m_CurrentGameState);
    }

    [Fact]
    public void A_copy_with_three_different_faults_lists_all_three_and_fails()
    {
        Edit("Prefabs/Plane.json", r => { r["components"]![0]!["type"] = "SpriteRender"; return ""; });
        Edit("Panels/PauseMenuPanel.json", r => { r["tag"] = 7; return ""; });
        Text("Sprites/wall.sprite.json", "{ \"pixelsPerUnit\": 1e400 }", "");
        var output = new StringWriter();
        // The result is 1 for three problems just as for one: it tells failure, not a count.
        Assert.Equal(1, DataCheck.Run(_copy, Game, output));
        // The files come out as Panels, Prefabs, Sprites although Prefabs was damaged first, so
        // the order of the report is fixed here too. The last line counts problems, files with
        // problems, and all files in the folder.
        Assert.Equal(
            [
                "Panels/PauseMenuPanel.json: $.tag: expected a string, not the number 7",
                "Prefabs/Plane.json: $.components[0].type: unknown component type \"SpriteRender\" (did you mean SpriteRenderer?); left out",
                "Sprites/wall.sprite.json: $.pixelsPerUnit: 1e400 is not a finite number",
                $"data check: 3 problems in 3 of {Directory.GetFiles(_copy, "*", SearchOption.AllDirectories).Length} files in {_copy}",
            ],
            output.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
    }

    [Theory]
    [InlineData("insert", new[] { "RIFF: the RIFF size says the file has {0} bytes; it has {1}", "at byte {0}: 3 bytes after the last chunk, too few for a chunk header" })]
    [InlineData("cut", new[] { "RIFF: the RIFF size says the file has {0} bytes; it has {1}", "chunk 'data': its size says" })]
    public void A_WAV_whose_chunk_sizes_disagree_with_its_length_is_named_once_for_each(string fault, string[] expected)
    {
        string path = Path.Combine(_copy, "Sounds/collided.wav");
        byte[] whole = File.ReadAllBytes(path);
        // Neither fault corrects the sizes stored in the file. With a whole file of 1000 bytes,
        // "insert" gives 1003: the chunks still end at byte 1000 by their sizes, and 3 bytes are
        // left over. "cut" gives 899, so the data chunk claims more than is there.
        byte[] damaged = fault == "insert"
            ? [.. whole[..(whole.Length / 2)], 0, 0, 0, .. whole[(whole.Length / 2)..]]
            : whole[..(whole.Length - 101)];
        File.WriteAllBytes(path, damaged);
        var output = new StringWriter();
        Assert.Equal(1, DataCheck.Run(_copy, Game, output));
        // Drops the closing summary line, so that only problem lines are counted.
        var lines = output.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n')[..^1];
        Assert.Equal(expected.Length, lines.Length);
        // {0} becomes the undamaged length, which the RIFF size still states, and {1} the damaged
        // one. Only the start of each line is compared, so the rest of the wording is free.
        for (int i = 0; i < expected.Length; i++)
            Assert.StartsWith("Sounds/collided.wav: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, expected[i], whole.Length, damaged.Length), lines[i]);
    }

    [Theory]
    [InlineData("{\n \"name\": \"Plane\",\n  oops\n}", "line 3, column 3: not valid JSON ('o' is an invalid start of a property name.")]
    [InlineData("{ \"a\": ", "line 1, column 8: not valid JSON (Expected depth to be zero")]
    [InlineData("{ \"é\": x }", "line 1, column 8: not valid JSON (")] // counted in characters, as an editor shows them
    public void A_JSON_error_names_its_line_and_column_counted_from_one(string text, string expected)
    {
        // Columns by example: "  oops" has its o in column 3, and the text cut off after 7
        // characters fails at column 8. In the last row x is the eighth character but the ninth
        // byte, because é takes two bytes in UTF-8.
        Text("Prefabs/Plane.json", text, "");
        var output = new StringWriter();
        DataCheck.Run(_copy, Game, output);
        Assert.StartsWith("Prefabs/Plane.json: " + expected, output.ToString());
    }

    [Fact]
    public void Every_problem_is_one_line_and_a_missing_folder_is_said_plainly()
    {
        // The parser quotes the broken literal, newline and all.
        Text("Prefabs/Plane.json", "tr\nue", "");
        var output = new StringWriter();
        Assert.Equal(1, DataCheck.Run(_copy, Game, output));
        var lines = output.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Prefabs/Plane.json: line 1, column 3: not valid JSON ('tr\\u000aue'", lines[0]);

        // A name inside the fresh copy that nothing creates, so it is sure to be missing. The
        // check then prints this single line, without a summary, and still returns 1.
        string missing = Path.Combine(_copy, "no such folder");
        output = new StringWriter();
        Assert.Equal(1, DataCheck.Run(missing, Game, output));
        Assert.Equal($"data check: the folder {missing} does not exist\n", output.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_command_line_runs_the_check()
    {
        Edit("Prefabs/Plane.json", r => { r["name"] = 12; return ""; });
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Problems are the command's normal output: they go to stdout, and stderr stays empty even
        // when the result is 1.
        Assert.Equal(1, Program.Run(["--check-data", _copy], stdout, stderr));
        Assert.StartsWith("Prefabs/Plane.json: $.name: expected a string", stdout.ToString());
        Assert.Equal("", stderr.ToString());
        // With no folder given the result is 0 although the copy is still faulty, so the command
        // checks another folder by default.
        Assert.Equal(0, Program.Run(["--check-data"], new StringWriter(), stderr));
    }

    // ----- putting faults in -----

    private string Edit(string file, Func<JsonObject, string> change)
    {
        string path = Path.Combine(_copy, file);
        // Comments and trailing commas are accepted on reading but are gone after the rewrite,
        // along with the layout. The root must be an object, or AsObject throws. The file is
        // written only after the change has succeeded.
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        string at = change(root);
        File.WriteAllText(path, root.ToJsonString());
        return at;
    }

    /// <summary>Changes the first object (depth first) whose field <paramref name="key"/> is <paramref name="value"/>; the change answers the path.</summary>
    private string EditFirst(string file, string key, string value, Func<JsonObject, string, string> change) =>
        Edit(file, r => Find(r, "$", key, value) is { } hit ? change(hit.Node, hit.At) : throw new InvalidOperationException($"no {key}={value} in {file}"));

    /// <summary>
    /// Answers the matching object with its path, built on the way down, such as
    /// $.children[2].components[0], or null when there is none. A JSON null or a plain value
    /// matches no case and ends that branch.
    /// </summary>
    private static (JsonObject Node, string At)? Find(JsonNode? n, string at, string key, string value)
    {
        switch (n)
        {
            case JsonObject o:
                // The object itself is tried before its children, so an outer match wins over an
                // inner one. A field that holds a number or an object is no match, because
                // TryGetValue fails for it.
                if (o[key] is JsonValue v && v.TryGetValue(out string? s) && s == value) return (o, at);
                foreach (var (k, child) in o)
                    if (Find(child, at + "." + k, key, value) is { } hit) return hit;
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    if (Find(a[i], $"{at}[{i}]", key, value) is { } hit) return hit;
                break;
        }
        return null;
    }

    /// <summary>
    /// Works on raw bytes because the replacement is not valid UTF-8 and could not pass through a
    /// string: 0xC3 opens a two-byte character, and 0x28 cannot be its second byte.
    /// </summary>
    private string Bytes(string file, string find, byte[] replace, string at)
    {
        string path = Path.Combine(_copy, file);
        byte[] bytes = File.ReadAllBytes(path);
        int i = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(find));
        // Stops the test if the text is not there, since an index of -1 would make the slices
        // below fail less clearly.
        Assert.True(i >= 0);
        // find.Length counts characters, which equals the number of bytes only while the search
        // text is plain ASCII.
        File.WriteAllBytes(path, [.. bytes[..i], .. replace, .. bytes[(i + find.Length)..]]);
        return at;
    }

    private string Text(string file, string text, string at)
    {
        // Replaces the whole content, so "RIFF" leaves a sound file of just four bytes.
        File.WriteAllText(Path.Combine(_copy, file), text);
        return at;
    }

    /// <summary>Flips one byte in the middle of the file.</summary>
    private string Damage(string file)
    {
        string path = Path.Combine(_copy, file);
        byte[] bytes = File.ReadAllBytes(path);
        // XOR with a non-zero value always changes the byte (0x00 becomes 0x5A) and keeps the file
        // length, so the damage shows in the checksum and not in the size.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
        return "";
    }
}
