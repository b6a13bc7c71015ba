using System.Globalization;
using System.Runtime.InteropServices;
using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// The game's entry point: parses the command line, then runs the window host (or the headless one
/// with --headless), optionally driven by a script. Exit codes: 0 a normal end, 1 the game stopped on
/// an unexpected error (details in the log file), 2 a bad argument or script, or no display.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // The Windows build is a windowed program: started from a terminal it writes to that terminal.
        WindowsConsole.AttachToParent();
        // An error on another thread (an ad notice, say) ends the process; the log and standard error say what it was first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception x) Log.Error("unexpected error on a worker thread", x);
        };
        // The log's routine lines go to the log file; the terminal gets them too with --verbose or
        // KESTRELBANE_VERBOSE=1 (and whenever no log file could be written).
        Log.ToStdout = Verbose(args);
        Log.ToStdoutWithoutFile = true;
        LevelMemory.CollectOnLoad = true;
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Whether the log's lines are asked for on the terminal too.</summary>
    internal static bool Verbose(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++) if (args[i] == "--verbose") return true;
        return Environment.GetEnvironmentVariable(GameSetup.Identity.SettingsPrefix + "VERBOSE") is "1" or "true" or "yes";
    }

    /// <summary>The whole launch, with its messages going to the given writers (tests pass their own).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        int? playIndex = null;
        Global.DifficultyMode? mode = null;
        var gameOptions = GameOptions(i => playIndex = i, m => mode = m);

        var cl = CommandLine.Parse(args, gameOptions, new HostOptions { Identity = GameSetup.Identity });
        if (cl.Error == null && mode != null && playIndex == null) return Usage(stderr, "--mode: only used with --play INDEX");
        if (cl.Error != null) return Usage(stderr, cl.Error);
        if (cl.Help)
        {
            stdout.Write(HelpText(gameOptions));
            return ExitOk;
        }
        if (cl.CheckData)
        {
            GameSetup.Configure(cl.Options);
            return DataCheck.Run(cl.CheckDataFolder ?? cl.Options.ResourceRoot ?? ResourceStore.DefaultRoot, cl.Options.ComponentAssemblies, stdout);
        }
        if (cl.Headless && !cl.FramesGiven && cl.ScriptPath == null)
            return Usage(stderr, "--headless: give --frames N or --script FILE (there is no window to close)");

        var options = cl.Options;
        if (CommandLine.SceneProblem(options) is { } sceneProblem) return Usage(stderr, sceneProblem, hint: false);
        options.BeforeScene = () =>
        {
            GameLaunch.PlayIndex = playIndex;
            GameLaunch.Mode = mode;
        };
        GameSetup.Configure(options);

        ScriptRunner? script = null;
        if (cl.ScriptPath != null)
        {
            try { script = ScriptRunner.Load(cl.ScriptPath, options.ComponentAssemblies, options.Identity); }
            catch (ScriptException e) { return Usage(stderr, e.Message, hint: false); }
            script.Output = stdout;
        }

        ScriptRecorder? recorder = null;
        if (cl.RecordPath != null)
        {
            // Nothing but a regular file (or none yet) is written: opening a named pipe would wait for a reader.
            var kind = RegularFile.KindOf(cl.RecordPath);
            if (kind is not (RegularFile.Kind.Missing or RegularFile.Kind.Regular))
                return Usage(stderr, $"--record: '{CommandLine.Shown(cl.RecordPath)}' {RegularFile.Describe(kind)!.Replace("not a file", "not a file a recording can be written to", StringComparison.Ordinal)}", hint: false);
            // A recording is played back with the same seed, screen and clock.
            options.Seed ??= (ulong)DateTime.UtcNow.Ticks;
            DateTime start = options.StartUtc ??= DateTime.UtcNow;
            string replay = ReplayCommand(args, gameOptions, cl.RecordPath, options, start);
            try
            {
                recorder = ScriptRecorder.Create(cl.RecordPath,
                    $"Kestrelbane input recorded from {start.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC (the game's clock)\nplay it back with: {replay}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Usage(stderr, $"--record: '{CommandLine.Shown(cl.RecordPath)}' cannot be written ({e.Message})", hint: false);
            }
        }
        // Recorded and scripted runs count every frame as one fixed step in the window too.
        if (recorder != null || script != null) options.FixedFrames = true;
        if (recorder != null)
        {
            // Recording starts with the host, so a notice before the first frame is kept too.
            var afterScene = options.AfterScene;
            options.AfterScene = host =>
            {
                afterScene?.Invoke(host);
                recorder.BeforeFrame(host);
            };
        }

        try
        {
            var run = new FrameDriver(script, recorder, cl.FramesGiven);
            int code = cl.Headless ? RunHeadless(options, run) : RunWindow(options, run, stderr);
            if (run.Failure != null) return Usage(stderr, run.Failure.Message, hint: false);
            return code;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The whole error (type, message, stack trace) goes to the log file and standard error,
            // also when it happens at shutdown, after the host has closed the log.
            Log.Error("the game stopped on an unexpected error", e, stderr);
            stderr.WriteLine($"kestrelbane: the game stopped on an unexpected error: {e.Message} (details in {Log.FilePath ?? Path.Combine(AppServices.DataDirectory, GameSetup.Identity.LogFileName)})");
            return ExitFailure;
        }
        finally
        {
            recorder?.Dispose();
        }
    }

    // The command line that plays a recording back: headless, the same seed, screen and clock, the other options as given.
    private static string ReplayCommand(IReadOnlyList<string> args, IEnumerable<CommandLineOption> gameOptions, string recordPath, HostOptions options, DateTime start)
    {
        var again = CommandLine.Without(args, ["--record", "--script", "--frames", "--headless", "--seed", "--screen", "--data-dir", "--clock"], gameOptions);
        return string.Join(' ', new[] { "--headless", "--script", recordPath, "--screen",
            $"{options.ScreenWidth}x{options.ScreenHeight}", "--seed", options.Seed!.Value.ToString(CultureInfo.InvariantCulture),
            "--clock", CommandLine.FormatClock(start) }
            .Concat(again).Select(Quote));
    }

    private static string Quote(string s) => s.Any(char.IsWhiteSpace) || s.Contains('"', StringComparison.Ordinal) ? "\"" + s.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"" : s;

    private static int Usage(TextWriter stderr, string message, bool hint = true)
    {
        stderr.WriteLine(hint ? $"kestrelbane: {message} (see --help)" : $"kestrelbane: {message}");
        return ExitUsage;
    }

    /// <summary>What runs before every frame, under either host: the recorder, then the script.</summary>
    private sealed class FrameDriver(ScriptRunner? script, ScriptRecorder? recorder, bool framesGiven)
    {
        public ScriptException? Failure { get; private set; }

        /// <summary>False when the run should end now (the script is done and no frame limit was given, or it failed).</summary>
        public bool BeforeFrame(GameHost host)
        {
            if (Failure != null) return false;
            recorder?.BeforeFrame(host);
            if (script == null) return true;
            try
            {
                return script.BeforeFrame(host) || framesGiven;
            }
            catch (ScriptException e)
            {
                Failure = e;
                return false;
            }
        }

        public void End(GameHost host) => recorder?.Finish(host);
    }

    private static int RunHeadless(HostOptions options, FrameDriver run)
    {
        // The first Ctrl+C (SIGTERM, a closed terminal or console) ends the run after the current frame,
        // so the game saves; a second one ends the process at once.
        using var signals = new EndSignals();
        using var host = new HeadlessHost(options);
        long limit = options.Frames;
        while (!signals.Requested && !host.QuitRequested && (limit == 0 || host.FrameNumber < limit))
        {
            if (!run.BeforeFrame(host)) break;
            host.Step(1);
        }
        run.End(host);
        // Ending a run is like closing the window: the app-paused notice lets the game save.
        host.SetAppPaused(true);
        signals.Saved();
        return ExitOk;
    }

    private static int RunWindow(HostOptions options, FrameDriver run, TextWriter stderr)
    {
        if (!WindowHost.DisplayAvailable(out string reason))
        {
            stderr.WriteLine($"kestrelbane: cannot open a window: {reason}. Run with --headless (and --frames N or --script FILE) to play without one, or under a display (for example xvfb-run -a).");
            return ExitUsage;
        }

        // The menu's first frame runs while the window opens (a recorded or scripted run keeps it in the frame loop).
        options.FirstFrameWhileWindowOpens = true;
        using var host = new WindowHost(options);
        int code = host.Run(h =>
        {
            if (!run.BeforeFrame(h)) h.RequestQuit();
        });
        run.End(host);
        // A run that ended at its frame limit or its script's end quits as a closed window does:
        // the app-paused notice lets the game save (a repeated notice is dropped).
        if (code == ExitOk) host.SetAppPaused(true);
        return code;
    }

    /// <summary>The game's own options: start straight into a level.</summary>
    private static List<CommandLineOption> GameOptions(Action<int> setPlay, Action<Global.DifficultyMode> setMode) =>
    [
        new CommandLineOption("--verbose", null, $"the log's lines on the terminal too (or set {GameSetup.Identity.SettingsPrefix}VERBOSE=1); they are always in the log file", _ => null),
        new CommandLineOption("--play", "INDEX", $"start straight into level INDEX (0 to {Constants.m_LEVEL_NUM_MAX - 1}; 0 is LEVEL 001)", v =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= Constants.m_LEVEL_NUM_MAX)
                return $"'{CommandLine.Shown(v)}' is not a level index from 0 to {Constants.m_LEVEL_NUM_MAX - 1}";
            setPlay(i);
            return null;
        }),
        new CommandLineOption("--mode", "normal|hard|easy", "the mode of --play (default: the mode chosen last in the menus)", v =>
        {
            switch (v?.ToLowerInvariant())
            {
                case "normal": setMode(Global.DifficultyMode.NORMAL); return null;
                case "hard": setMode(Global.DifficultyMode.HARD); return null;
                case "easy": setMode(Global.DifficultyMode.EASY); return null;
                default: return $"'{CommandLine.Shown(v)}' is not a mode (normal, hard or easy)";
            }
        }),
    ];

    /// <summary>
    /// The program as it was started, for the usage line: the packaged build by the name it was called
    /// with, the built assembly through the dotnet host, and a source build through dotnet run.
    /// </summary>
    internal static string LaunchName()
    {
        string? process = Environment.ProcessPath;
        if (process != null && Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return "dotnet " + Path.GetFileName(typeof(Program).Assembly.Location);
        // A self-contained build carries the runtime beside the game; a source build uses the installed one.
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";
        bool packaged = Path.TrimEndingDirectorySeparator(runtimeDir) == Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        if (!packaged) return "dotnet run --project src/Kestrelbane --";
        return StartedAs() ?? Path.GetFileName(process) ?? "Kestrelbane";
    }

    /// <summary>The first word of the command line as typed (Linux), e.g. "./Kestrelbane".</summary>
    private static string? StartedAs()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var cmdline = File.ReadAllBytes("/proc/self/cmdline");
            int end = Array.IndexOf(cmdline, (byte)0);
            string first = System.Text.Encoding.UTF8.GetString(cmdline, 0, end < 0 ? cmdline.Length : end);
            return first.Length > 0 && !first.Any(char.IsControl) ? first : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string HelpText(IEnumerable<CommandLineOption> gameOptions)
    {
        string dataDir = AppServices.DefaultDataDirectory(GameSetup.Identity.DataFolderName);
        return $"""
            Kestrelbane: a portrait arcade dodge game. Drag anywhere; the plane moves 1.5 times as far.
            Survive 30 seconds, then wait until every missile has left the field.

            Usage: {LaunchName()} [options]

            Options:
            {CommandLine.OptionsHelp(gameOptions, GameSetup.Identity).TrimEnd('\n')}

            Controls:
              mouse drag   steer the plane (anywhere in the window)
              arrows/WASD  steer the plane with the keys (a gamepad's stick or d-pad too)
              click        press the buttons
              Esc          pause during play; back in the menus (a gamepad's B or Start); on the main menu: quit
              P            pause during play; resume from the pause menu
              Enter        start the shown level in the level selection
              R            restart the level (a gamepad's Y): during play it ends the attempt as a crash does
              W            in the level selection: watch the shown level's stored proof (a gamepad's X)
              Tab, arrows  move the focus ring in the menus; Enter, Space or A press it
              F11          fullscreen on and off
              F12          screenshot into the data directory
              F3           memory and frame-rate overlay
            The steering, P, F12 and F3 keys can be bound again in OPTIONS (main menu, pause menu).

            Files: progress (nine small save files), the options ("{PlayerSettings.FILE_NAME}"), your stats ("{PlayerStats.FileName}") and the log "{GameSetup.Identity.LogFileName}" are written to
              {dataDir}
            or to --data-dir DIR.

            Exit codes: 0 done, 1 unexpected error (see the log), 2 bad argument or script, or no display.

            """;
    }
}
