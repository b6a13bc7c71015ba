/*
 * Tests the script language that drives the game, first through ScriptRunner directly and then
 * through Program.Run. Parse checks the whole script up front and throws ScriptException for a bad
 * line. After that the caller alternates BeforeFrame, which runs commands up to the next wait,
 * with Host.Step, which plays one frame, until BeforeFrame returns false. ScriptFixture holds
 * static values for print to read. ScriptedRunTests covers the command line around this: options,
 * exit codes, output and the log file.
 */
using System.Globalization;
using System.Reflection;
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>Static state that print reads in these tests.</summary>
public static class ScriptFixture
{
    public enum Colour { Red, Green }

    public sealed class Node
    {
        /// <summary>
        /// A float with a fraction, because it would print with a comma under the German culture
        /// that RunPrints sets.
        /// </summary>
        public float Speed = 2.5f;
        public Node? Next;
        public Colour Tint = Colour.Green;
        public int[] Counts { get; } = [1, 2, 3];
        public string Label => "n";
    }

    /// <summary>
    /// The chain is two nodes long, so Root.Next.Next is null when a print walks it.
    /// </summary>
    public static Node Root = new() { Next = new Node { Speed = 0.1f } };
    /// <summary>
    /// Stays null, so a path that goes on past it must print null instead of failing.
    /// </summary>
    public static Node? Nothing;
    public static string[][] Grid = [["a", "b"], ["c"]];
    public static List<Node> Nodes = [Root];
    public static double Half => 0.5;

    public static class Inner
    {
        public static Colour Chosen = Colour.Red;
    }
}

public sealed class ScriptTests
{
    /// <summary>
    /// The assemblies in which type names in a script are looked up: the game's own and this one,
    /// for ScriptFixture.
    /// </summary>
    private static readonly Assembly[] Assemblies = [typeof(GameSetup).Assembly, typeof(ScriptFixture).Assembly];

    /// <summary>
    /// Runs a script to its end in a fresh world and returns what it printed, with line ends made
    /// "\n". The world is created before parsing and lives until the output has been read, because
    /// prints read the static state of the running game.
    /// </summary>
    private static string RunPrints(string script)
    {
        using var world = new GameWorld();
        var runner = ScriptRunner.Parse("t.txt", script, Assemblies);
        var output = new StringWriter();
        runner.Output = output;
        // The culture belongs to the thread, which later tests may share, so the finally block
        // puts it back even when the script throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak into the output
        try
        {
            while (runner.BeforeFrame(world.Host)) world.Host.Step();
        }
        finally { CultureInfo.CurrentCulture = culture; }
        return output.ToString().ReplaceLineEndings("\n");
    }

    /// <summary>
    /// Each row pairs a print with its full output line: the path as typed, an equals sign and the
    /// value. The rows cover enums, lists, nulls met midway, nested types, names with and without a
    /// namespace, and indexes, including two in a row.
    /// </summary>
    [Theory]
    [InlineData("print ScriptFixture.Root.Tint", "ScriptFixture.Root.Tint=Green")]
    [InlineData("print ScriptFixture.Inner.Chosen", "ScriptFixture.Inner.Chosen=Red")]
    [InlineData("print ScriptFixture.Root.Counts", "ScriptFixture.Root.Counts=1,2,3")]
    [InlineData("print ScriptFixture.Root.Next.Speed", "ScriptFixture.Root.Next.Speed=0.1")]
    [InlineData("print ScriptFixture.Half", "ScriptFixture.Half=0.5")]
    [InlineData("print ScriptFixture.Root.Next.Next", "ScriptFixture.Root.Next.Next=null")]
    [InlineData("print ScriptFixture.Nothing.Speed", "ScriptFixture.Nothing.Speed=null")]
    [InlineData("print ScriptFixture.Root.Label", "ScriptFixture.Root.Label=n")]
    [InlineData("print Kestrelbane.Tests.ScriptFixture.Half", "Kestrelbane.Tests.ScriptFixture.Half=0.5")]
    [InlineData("print Global.m_CurrentGameState", "Global.m_CurrentGameState=MAIN_MENU")]
    [InlineData("print Constants.m_LEVEL_NUM_MAX", "Constants.m_LEVEL_NUM_MAX=48")]
    [InlineData("print Global.m_DifficultyMode", "Global.m_DifficultyMode=NORMAL")]
    [InlineData("print Global.m_ClearFlag_Hard.Length", "Global.m_ClearFlag_Hard.Length=100")]
    [InlineData("print ScriptFixture.Root.Counts[2]", "ScriptFixture.Root.Counts[2]=3")]
    [InlineData("print ScriptFixture.Grid[1][0]", "ScriptFixture.Grid[1][0]=c")]
    [InlineData("print ScriptFixture.Nodes[0].Next.Speed", "ScriptFixture.Nodes[0].Next.Speed=0.1")]
    [InlineData("print Global.m_ClearFlag_Normal[47]", "Global.m_ClearFlag_Normal[47]=0")]
    public void Print_writes_the_line_as_written_with_an_invariant_value(string script, string expected)
    {
        Assert.Equal(expected + "\n", RunPrints(script));
    }

    [Fact]
    public void Commands_run_in_order_with_waits_between()
    {
        // Input commands show in PointerInput only after a frame has passed, so a wait 1 stands
        // before each pointer print. The press carries its own position, which replaces that of
        // the move before it.
        string output = RunPrints("""
            # frames pass only in waits
            print GameTime.FrameCount
            wait 3
            print GameTime.FrameCount   # three frames later
            move 10 20
            press 30 40
            wait 1
            print PointerInput.Held
            print PointerInput.Position
            release
            wait 1
            print PointerInput.Held
            """);
        Assert.Equal("GameTime.FrameCount=0\nGameTime.FrameCount=3\nPointerInput.Held=True\nPointerInput.Position=(30, 40)\nPointerInput.Held=False\n", output);
    }

    [Fact]
    public void Wait_until_runs_frames_until_the_value_shows()
    {
        // The first wait is already true and passes no frames. The second needs seven of its ten.
        // The last allows zero frames and still succeeds, because the value is checked before any
        // frame is spent; both prints therefore show 7.
        string output = RunPrints("""
            wait until GameTime.FrameCount=0 10
            wait until GameTime.FrameCount=7 10
            print GameTime.FrameCount
            wait until Global.m_CurrentGameState=MAIN_MENU 0
            print GameTime.FrameCount
            """);
        Assert.Equal("GameTime.FrameCount=7\nGameTime.FrameCount=7\n", output);
    }

    /// <summary>
    /// The number at the end is the most frames to wait. With a limit of 5 the counter reaches 5,
    /// not 50, and the message reports the last value seen. With 0 the single check fails at once.
    /// </summary>
    [Theory]
    [InlineData("wait until GameTime.FrameCount=50 5", "run.txt:1: wait until: GameTime.FrameCount is 5, not 50, after 5 frames")]
    [InlineData("wait 2\nwait until Global.m_CurrentGameState=PLAYING 0", "run.txt:2: wait until: Global.m_CurrentGameState is MAIN_MENU, not PLAYING, after 0 frames")]
    public void Wait_until_that_never_comes_stops_with_its_line(string script, string message)
    {
        using var world = new GameWorld();
        var runner = ScriptRunner.Parse("run.txt", script, Assemblies);
        // The exception comes out of BeforeFrame, so the whole loop sits inside the assertion.
        var e = Assert.Throws<ScriptException>(() =>
        {
            while (runner.BeforeFrame(world.Host)) world.Host.Step();
        });
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The scripts end in three ways: in a wait with the pointer held, straight after a press, and
    /// straight after a release. The hand-back must come out the same for all three.
    /// </summary>
    [Theory]
    [InlineData("press 100 200\nwait 3")]
    [InlineData("wait 1\npress 100 200")]
    [InlineData("press 100 200\nmove 120 220\nrelease")]
    public void After_its_last_line_a_script_gives_the_pointer_back_released(string script)
    {
        using var world = new GameWorld();
        var runner = ScriptRunner.Parse("t.txt", script, Assemblies);
        while (runner.BeforeFrame(world.Host)) world.Host.Step();
        Assert.True(world.Host.PointerInjected); // the frame of the hand-back still sees the script's pointer
        // This step has no BeforeFrame ahead of it; it is the frame in which the injected pointer
        // is let go.
        world.Host.Step();
        Assert.False(PointerInput.Held);
        Assert.False(world.Host.PointerInjected); // the window reads the real mouse from here on
    }

    /// <summary>
    /// The key command takes effect in the step that follows it and is gone one step later. The
    /// loop ignores what BeforeFrame returns, so the third pass also covers a call after the script
    /// has ended.
    /// </summary>
    [Fact]
    public void A_key_reaches_the_next_frame_only()
    {
        using var world = new GameWorld();
        var runner = ScriptRunner.Parse("t.txt", "key esc\nwait 1", Assemblies);
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            runner.BeforeFrame(world.Host);
            world.Host.Step();
            seen.Add(KeyInput.WasPressed(GameKey.Escape));
        }
        Assert.Equal([true, false, false], seen);
    }

    /// <summary>
    /// Plays a fixed number of frames and notes the pointer and key state after each, so that two
    /// runs can be compared line by line. The return value of BeforeFrame is ignored on purpose, as
    /// the frame count must not depend on the script's length.
    /// </summary>
    private static List<string> DriveAndWatch(ScriptRunner runner, ScriptRecorder? recorder, int frames)
    {
        using var world = new GameWorld();
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // The recorder goes ahead of the runner, so it sees the host before this frame's
            // commands change it. Finish is its last call and needs the world still alive.
            recorder?.BeforeFrame(world.Host);
            runner.BeforeFrame(world.Host);
            world.Host.Step();
            seen.Add($"{i}:{PointerInput.Pressed}/{PointerInput.Held}/{PointerInput.Released}@{PointerInput.Position}/{KeyInput.WasPressed(GameKey.Enter)}");
        }
        recorder?.Finish(world.Host);
        return seen;
    }

    [Fact]
    public void A_recording_plays_back_the_same_input_frame_by_frame()
    {
        // Chosen to be awkward to record: a position with a fraction, a move, release and key
        // within one frame, and a press and release within one frame. The waits add up to 9
        // frames, so 12 passes run beyond the end of the script.
        const string script = """
            wait 2
            press 100 200
            wait 1
            move 110.5 210
            wait 3
            move 120 220
            release
            key Enter
            wait 2
            press 5 6
            release
            wait 1
            """;
        var recorded = new StringWriter();
        var original = DriveAndWatch(ScriptRunner.Parse("a.txt", script, Assemblies), new ScriptRecorder(recorded, "test"), 12);
        string text = recorded.ToString();
        // The title is written as a comment line, which Parse skips when the recording is played
        // back.
        Assert.StartsWith("# test", text);
        var replayed = DriveAndWatch(ScriptRunner.Parse("b.txt", text, Assemblies), null, 12);
        Assert.Equal(original, replayed);
    }

    [Theory]
    [InlineData("wait 1\n\n# note\njump 3", 4, "unknown command 'jump'")]
    [InlineData("wait", 1, "wait needs one whole number")]
    [InlineData("wait -1", 1, "wait needs one whole number")]
    [InlineData("press 1", 1, "press needs two numbers")]
    [InlineData("move a b", 1, "move needs two numbers")]
    [InlineData("release now", 1, "release takes no arguments")]
    [InlineData("click", 1, "click needs the scene path")]
    [InlineData("key Banana", 1, "key needs one key name")]
    [InlineData("print Global", 1, "print needs Type.field")]
    [InlineData("wait until Global.m_CurrentGameState=PLAYING", 1, "wait until needs Type.field=VALUE and the most frames")]
    [InlineData("wait until Global.m_CurrentGameState 10", 1, "wait until needs Type.field=VALUE and the most frames")]
    [InlineData("wait until Global.m_Nope=1 10", 1, "wait until: Global has no static field or property 'm_Nope'")]
    [InlineData("wait 2\nprint NoSuchType.x", 2, "print: unknown type 'NoSuchType'")]
    [InlineData("print Global.m_Nothing", 1, "print: Global has no static field or property 'm_Nothing'")]
    [InlineData("print ScriptFixture.Root.Speed.Nope", 1, "print: Single has no field or property 'Nope'")]
    [InlineData("print ScriptFixture.Node.Speed", 1, "print: Node.Speed is not static")]
    [InlineData("print ScriptFixture.Half[0]", 1, "print: ScriptFixture.Half is a Double, which has no index")]
    [InlineData("print ScriptFixture.Root.Counts[x]", 1, "print: 'Counts[x]' is not a member name")]
    [InlineData("print ScriptFixture.Root.Counts[1", 1, "print: 'Counts[1' is not a member name")]
    [InlineData("print SaveFileFormat.Header", 1, "print: SaveFileFormat.Header is a ReadOnlySpan<Byte>, which print cannot show")]
    public void A_bad_line_is_named_by_file_and_line(string script, int line, string problem)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("run.txt", script, Assemblies));
        Assert.Equal(line, e.LineNumber);
        // Only the start is compared, since a message may go on with a hint, as the one for press
        // does.
        Assert.StartsWith($"run.txt:{line}: {problem}", e.Message);
    }

    [Fact]
    public void Long_lines_and_long_paths_are_refused_by_the_check()
    {
        // A line over the limit is refused before it is looked at.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse("run.txt", "wait 1\n" + new string('x', ScriptRunner.MaxLineLength + 1), Assemblies));
        Assert.Equal($"run.txt:2: the line is {ScriptRunner.MaxLineLength + 1} characters long; a script line is at most {ScriptRunner.MaxLineLength}", e.Message);
        // A path of two thousand segments (under the limit) is checked with the one line it deserves.
        string unknown = "print " + string.Join('.', Enumerable.Repeat("a", 2000));
        Assert.StartsWith("run.txt:1: print: unknown type 'a'", Assert.Throws<ScriptException>(() => ScriptRunner.Parse("run.txt", unknown, Assemblies)).Message);
        // About 3500 characters of path. Root.Next.Next is null at run time, yet the check gets
        // through all 700 steps because it follows the type Node, not the objects.
        string deep = "print ScriptFixture.Root" + string.Concat(Enumerable.Repeat(".Next", 700)) + ".Nope";
        Assert.StartsWith("run.txt:1: print: Node has no field or property 'Nope'", Assert.Throws<ScriptException>(() => ScriptRunner.Parse("run.txt", deep, Assemblies)).Message);
    }

    /// <summary>
    /// The length of an array is known only at run time, so Parse accepts the index and the first
    /// BeforeFrame throws. Counts has three entries, hence the range 0..2.
    /// </summary>
    [Fact]
    public void An_index_outside_the_array_stops_with_its_line()
    {
        using var world = new GameWorld();
        var runner = ScriptRunner.Parse("run.txt", "print ScriptFixture.Root.Counts[3]", Assemblies);
        var e = Assert.Throws<ScriptException>(() => runner.BeforeFrame(world.Host));
        Assert.Equal("run.txt:1: print: index 3 of Counts is outside 0..2", e.Message);
    }

    /// <summary>
    /// Click paths are looked up when the command runs, not in Parse. One row names an object that
    /// is not there, the other a panel that exists but is hidden, and each has its own message.
    /// </summary>
    [Theory]
    [InlineData("Canvas/NoSuchPanel/NoButton", "there is no button at 'Canvas/NoSuchPanel/NoButton'")]
    [InlineData("Canvas/--PauseMenuPanel--", "the button at 'Canvas/--PauseMenuPanel--' is not shown now")]
    public void A_click_on_a_missing_or_hidden_button_stops_with_its_line(string path, string problem)
    {
        using var world = new GameWorld();
        var runner = ScriptRunner.Parse("run.txt", "wait 1\nclick " + path, Assemblies);
        runner.BeforeFrame(world.Host);
        world.Host.Step();
        var e = Assert.Throws<ScriptException>(() => runner.BeforeFrame(world.Host));
        Assert.Equal("run.txt:2: click: " + problem, e.Message);
    }
}

/// <summary>
/// Calls Program.Run inside the test process with string writers in place of the console. xUnit
/// creates a new instance for each test, so each gets its own temporary directory, removed again in
/// Dispose.
/// </summary>
public sealed class ScriptedRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kb-cli-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the static setting as it
    /// was before the constructor turns it off.
    /// </summary>
    private readonly bool _toStdout = Log.ToStdout;

    public ScriptedRunTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdout = false;
    }

    public void Dispose()
    {
        Log.ToStdout = _toStdout;
        // A file that is still open must not turn a passed test into a failure, so an IOException
        // here is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString().ReplaceLineEndings("\n"), stderr.ToString().ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The script waits 60 + 30 = 90 frames, within the 120 allowed, so its last print is reached.
    /// Only the name before the equals sign is checked, which leaves the game state open. The data
    /// directory is not created here, so finding the log there shows that the run made it.
    /// </summary>
    [Fact]
    public void A_headless_scripted_run_of_the_real_game_ends_well()
    {
        string script = Path.Combine(_dir, "run.txt");
        File.WriteAllText(script, "wait 60\npress 270 300\nmove 300 320\nwait 30\nrelease\nprint Global.m_CurrentGameState\n");
        var (code, output, err) = Run("--headless", "--frames", "120", "--seed", "7", "--data-dir", Path.Combine(_dir, "data"), "--script", script);
        Assert.Equal("", err);
        Assert.Equal(0, code);
        Assert.Contains("Global.m_CurrentGameState=", output);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "kestrelbane.log")));
    }

    [Theory]
    [InlineData("--headless", "kestrelbane: --headless: give --frames N or --script FILE")]
    [InlineData("--headless --frames 10 --play 48", "kestrelbane: --play: '48' is not a level index from 0 to 47")]
    [InlineData("--headless --frames 10 --play 2 --mode expert", "kestrelbane: --mode: 'expert' is not a mode")]
    [InlineData("--headless --frames 10 --mode hard", "kestrelbane: --mode: only used with --play")]
    [InlineData("--headless --script no-such-file.txt", "kestrelbane: no-such-file.txt: there is no such script file")]
    [InlineData("--headless --script /dev/zero", "kestrelbane: /dev/zero: is a character device, not a script file")]
    [InlineData("--headless --script /tmp", "kestrelbane: /tmp: is a directory, not a script file")]
    [InlineData("--headless --frames 1 --record /tmp", "kestrelbane: --record: '/tmp' is a directory, not a file a recording can be written to")]
    [InlineData("--headless --frames\u00A0 1", "kestrelbane: unknown option '--frames\\u00A0'")]
    [InlineData("--headless --frames 10 --scene Nope", "kestrelbane: --scene: there is no scene 'Nope'; the scenes are DebugScene, LevelEditor, PlayScene")]
    public void Bad_launches_exit_with_code_2_and_one_line(string line, string message)
    {
        var (code, output, err) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith(message, err);
        // One line on standard error: no stack trace and no usage text follows the message.
        Assert.Single(err.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void An_unexpected_error_is_written_whole_to_the_log_file_and_standard_error_and_exits_1()
    {
        string data = Path.Combine(_dir, "data");
        // The first log line of the start (the host takes this thread's listener) throws once.
        bool thrown = false;
        Log.Listener = _ =>
        {
            if (thrown) return;
            // Set before throwing, so that later log lines, including the report of this very
            // error, get past the listener.
            thrown = true;
            throw new InvalidOperationException("boom while starting");
        };
        int code;
        string output, err;
        // The listener is static and is cleared even if Run itself throws, or it would reach into
        // later tests.
        try { (code, output, err) = Run("--headless", "--frames", "5", "--data-dir", data); }
        finally { Log.Listener = null; }
        Assert.Equal(1, code);
        Assert.Equal("", output);
        string log = File.ReadAllText(Path.Combine(data, "kestrelbane.log"));
        foreach (var text in new[] { log, err })
        {
            Assert.Contains("error: the game stopped on an unexpected error: System.InvalidOperationException: boom while starting", text);
            // The lambda that throws is declared in this class, so its stack frame begins with the
            // class name.
            Assert.Contains($"at {typeof(ScriptedRunTests).FullName}", text); // the stack trace
        }
        Assert.EndsWith($"kestrelbane: the game stopped on an unexpected error: boom while starting (details in {Path.Combine(data, "kestrelbane.log")})\n", err);
    }

    /// <summary>
    /// The bad line is the third, after a valid print. Empty output shows that the whole script is
    /// checked before its first command runs.
    /// </summary>
    [Fact]
    public void A_script_error_stops_before_the_first_frame()
    {
        string script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "print Global.m_CurrentGameState\nwait 5\npress 1\n");
        var (code, output, err) = Run("--headless", "--script", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"kestrelbane: {script}:3: press needs two numbers, the pixel position X Y (origin bottom left), like 'press 270 480'\n", err);
    }

    /// <summary>
    /// Looks for one option, one control key and one file name, a sample from each part of the help
    /// text.
    /// </summary>
    [Fact]
    public void Help_prints_usage_controls_and_files()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--play INDEX", output);
        Assert.Contains("F11", output);
        Assert.Contains("kestrelbane.log", output);
    }

    [Fact]
    public void A_run_started_in_a_level_can_be_paused_and_resumed_by_script()
    {
        string script = Path.Combine(_dir, "pause.txt");
        File.WriteAllText(script, """
            wait 3
            print Global.m_CurrentGameState
            print Global.m_DifficultyMode
            pause
            wait 1
            print Global.m_CurrentGameState
            resume
            wait 1
            print Global.m_CurrentGameState
            """);
        // No --frames is given, so the end of the script ends the run.
        var (code, output, err) = Run("--headless", "--play", "0", "--mode", "hard", "--seed", "1", "--script", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal("", err);
        Assert.Equal(0, code);
        // Keeps only the print lines, so anything else the run writes does not affect the
        // comparison.
        var prints = output.Split('\n').Where(l => l.StartsWith("Global.", StringComparison.Ordinal));
        // The pause notice pauses play; coming back leaves the pause menu up until the player resumes.
        Assert.Equal(["Global.m_CurrentGameState=PLAYING", "Global.m_DifficultyMode=HARD", "Global.m_CurrentGameState=PAUSE", "Global.m_CurrentGameState=PAUSE"], prints);
    }

    /// <summary>
    /// The insets take 40 and 20 pixels off the height: 1920 - 40 - 20 = 1860. The area starts at y
    /// = 20, so the last inset is the bottom one, with y counted upwards from the lower edge.
    /// </summary>
    [Fact]
    public void Screen_size_and_safe_area_reach_the_screen()
    {
        string script = Path.Combine(_dir, "screen.txt");
        File.WriteAllText(script, "print ScreenInfo.Width\nprint ScreenInfo.Height\nprint ScreenInfo.SafeArea\n");
        var (code, output, _) = Run("--headless", "--screen", "1080x1920", "--safe-area", "0,40,0,20", "--script", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(0, code);
        Assert.Equal("ScreenInfo.Width=1080\nScreenInfo.Height=1920\nScreenInfo.SafeArea=[0, 20, 1080 x 1860]\n", output);
    }

    /// <summary>
    /// Together with the lower-case "hard" used in the pause test, the upper-case EASY here shows
    /// that mode names are read in either case.
    /// </summary>
    [Fact]
    public void Play_and_mode_reach_the_game_at_start_up()
    {
        string script = Path.Combine(_dir, "p.txt");
        File.WriteAllText(script, "print GameLaunch.PlayIndex\nprint GameLaunch.Mode\n");
        var (code, output, _) = Run("--headless", "--play", "5", "--mode", "EASY", "--script", script, "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(0, code);
        Assert.Equal("GameLaunch.PlayIndex=5\nGameLaunch.Mode=EASY\n", output);
    }
}
