using System.Runtime.CompilerServices;
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>A test that needs a real window: skipped where there is no display, and then its name says why.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerMemberName] string test = "")
    {
        if (WindowHost.DisplayAvailable(out string reason)) return;
        Skip = reason;
        DisplayName = $"{test} (skipped: {reason})";
    }
}

/// <summary>
/// A window run recorded with --record after a stretch of play (levels lost, restarted from play and from the pause
/// menu, a proof watched) plays back headless from a game just started to the same run: the same states in the same
/// order, the same saves and the same stats, to the best time of every attempt.
/// </summary>
public sealed class RecordingAfterPlayTests
{
    private const string Script = $"""
        wait 10
        click {MenuPaths.Main}SelectLevelButton
        wait 5
        click {MenuPaths.Difficulty}NormalButton
        wait 5
        key W
        wait 240
        key Escape
        wait 10
        key Enter
        wait 320
        key R
        wait 30
        keydown Left
        wait 50
        keyup Left
        keydown Up
        wait 30
        keyup Up
        wait 150
        key Escape
        wait 20
        key R
        wait 40
        press 270 300
        wait 1
        drag 0 12 6 0 6 0 6 0 6 0 6 0 6 0 6 0 6 0 6 0 6 0 -6 0 -6 0 -6 0 -6 0 -6 0 -6 0 0 -6 0 -6
        release
        wait 600
        """;

    private static (List<string> States, Dictionary<string, byte[]> Files, string Stderr) Run(string[] args, string dataDir)
    {
        var states = new List<string>();
        bool toStdout = Log.ToStdout;
        Log.ToStdout = false;
        Log.Listener = l => { if (l.StartsWith("state: ", StringComparison.Ordinal)) lock (states) states.Add(l); };
        var stderr = new StringWriter();
        try
        {
            int code = Program.Run([.. args, "--data-dir", dataDir], TextWriter.Null, stderr);
            Assert.True(code == 0, $"ended with code {code}: {stderr}");
        }
        finally
        {
            Log.Listener = null;
            Log.ToStdout = toStdout;
        }
        // (settings.json keeps the window's place: the window's own, not the run's)
        var files = Directory.GetFiles(dataDir).Where(f => Path.GetExtension(f) is not (".log" or ".png") && Path.GetFileName(f) != "settings.json")
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        return (states, files, stderr.ToString());
    }

    [WindowFact]
    public void A_window_run_recorded_after_a_stretch_of_play_plays_back_headless_to_the_same_run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kb-rec-after-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "play.txt"), recording = Path.Combine(dir, "recorded.txt");
            File.WriteAllText(script, Script);
            var window = Run(["--script", script, "--record", recording, "--seed", "7", "--clock", "2026-06-01T12:00:00Z"], Path.Combine(dir, "window"));
            Assert.Contains("state: PLAYING", window.States);
            Assert.True(window.States.Count(s => s == "state: GAME_OVER_____START") >= 2, string.Join(", ", window.States));

            string? command = File.ReadLines(recording).Take(3).Select(l => l.TrimStart('#', ' '))
                .FirstOrDefault(l => l.StartsWith("play it back with: ", StringComparison.Ordinal));
            Assert.NotNull(command);
            var args = command!["play it back with: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains("--headless", args);
            var replay = Run(args, Path.Combine(dir, "replay"));

            Assert.Equal(window.States, replay.States);
            Assert.Equal(window.Files.Keys.Order(), replay.Files.Keys.Order());
            Assert.Contains("stats.json", window.Files.Keys);
            foreach (var (name, bytes) in window.Files)
                Assert.True(bytes.AsSpan().SequenceEqual(replay.Files[name]), $"{name} differs:\n{System.Text.Encoding.UTF8.GetString(bytes)}\n{System.Text.Encoding.UTF8.GetString(replay.Files[name])}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
