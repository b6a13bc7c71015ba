/*
 * Plays input scripts on the real game while recording them, then plays each recording as a script
 * itself and demands the same run. Play does one run and returns the state after every frame, the
 * recording's text and the save files; AssertRoundTrip calls it twice and compares all three. Both
 * runs get the same seed, level and frame count, so the input is the one thing that passes through
 * the recording. The scripts are short ones for single kinds of input, a steered flight, and long
 * random plays from RandomPlay.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>
/// Recordings are exact: a script's run recorded and the recording played back give the same state frame
/// by frame and the same save files, and recording the playback gives the same file again.
/// </summary>
public sealed class RecordingTests
{
    private static readonly Assembly[] Assemblies = [typeof(GameSetup).Assembly];
    private static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private sealed record Run(List<string> States, string Recording, Dictionary<string, byte[]> Saves);

    /// <summary>Plays a script on the real game, recording it, and notes the state after every frame.</summary>
    private static Run Play(string script, int frames, ulong seed = 1, int? playLevel = null)
    {
        using var world = new GameWorld(540, 960, seed: seed, configure: o =>
        {
            if (playLevel is int level)
            {
                // The world's own BeforeScene is kept and called first. Assigning over it would
                // lose whatever set-up it does.
                var before = o.BeforeScene;
                o.BeforeScene = () => { before?.Invoke(); GameLaunch.PlayIndex = level; };
            }
        });
        AppServices.UrlLauncher = _ => false; // a link a random play reaches opens nothing
        var runner = ScriptRunner.Parse("play.txt", script, Assemblies);
        runner.Output = TextWriter.Null;
        var text = new StringWriter();
        var recorder = new ScriptRecorder(text, "recorded in a test");
        recorder.BeforeFrame(world.Host);
        var states = new List<string>(frames);
        for (int i = 0; i < frames; i++)
        {
            // The script's input is given before the step, so it counts in the frame whose state
            // is noted right after.
            runner.BeforeFrame(world.Host);
            world.Host.Step();
            states.Add(State());
        }
        // The recording is finished before the pause that makes the game save, and the states have
        // been collected by then.
        recorder.Finish(world.Host);
        world.Host.SetAppPaused(true); // the end of a run saves, as closing the window does
        // Keyed by file name and not by path, so that two runs can be compared whatever directory
        // each one saved in.
        var saves = Directory.EnumerateFiles(world.DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        return new Run(states, text.ToString(), saves);
    }

    /// <summary>
    /// One line of text for each frame, so that a failing comparison names the first frame that
    /// differs and shows how. Something that should be replayed exactly belongs in here; what is
    /// left out is not compared frame by frame.
    /// </summary>
    private static string State()
    {
        var sb = new StringBuilder();
        sb.Append(GameTime.FrameCount).Append(' ').Append(Global.m_CurrentGameState)
            .Append(" ptr ").Append(PointerInput.Held).Append(PointerInput.Position)
            .Append(" ring ").Append(PanelFocus.Shown).Append(PanelFocus.Focused?.SceneObject.Name)
            .Append(" pad ").Append(GamepadInput.Connected).Append(GamepadInput.Held).Append(GamepadInput.LeftStick)
            .Append(" screen ").Append(ScreenInfo.Width).Append('x').Append(ScreenInfo.Height)
            .Append(" level ").Append(Global.m_LevelNum).Append(' ').Append(Global.m_DifficultyMode);
        // Held keys are listed in the order of their enum values, so the order in which they went
        // down does not matter.
        for (int k = 0; k < KeyInput.KeyCount; k++)
            if (KeyInput.IsDown((GameKey)k)) sb.Append(' ').Append((GameKey)k);
        if (Global.m_Plane is { } plane) sb.Append(" plane ").Append(plane.Transform.WorldPosition);
        return sb.ToString();
    }

    private static void AssertRoundTrip(string script, int frames, ulong seed = 1, int? playLevel = null)
    {
        var first = Play(script, frames, seed, playLevel);
        // The recording takes the place of the script. Comparing the second recording with the
        // first, and not with the script, allows for a recorder that words the same input
        // differently.
        var replay = Play(first.Recording, frames, seed, playLevel);
        Assert.Equal(first.States, replay.States);
        Assert.Equal(first.Recording, replay.Recording);
        // Sorted, because a directory lists its files in no promised order. Equal names also make
        // the lookup in the next line certain to find its file.
        Assert.Equal(first.Saves.Keys.Order(), replay.Saves.Keys.Order());
        foreach (var (name, bytes) in first.Saves) Assert.True(bytes.AsSpan().SequenceEqual(replay.Saves[name]), $"{name} differs");
    }

    [Theory]
    [InlineData("wait 30\nkey Tab\nwait 5\nkey Enter\nwait 30")] // the keys a panel takes are recorded too
    [InlineData("wait 3\nkey Down\nkey BackTab\nkey Right\nkey Enter\nkey Escape\nwait 10")] // keys of one frame, in order
    [InlineData("wait 3\nkey F3\nwait 2\nkey F1\nwait 2\nkey F12\nwait 2\nkey Space\nwait 5")]
    [InlineData("wait 2\nkeydown W\nwait 5\nkeyup W\nkeydown Left\nkeydown S\nwait 3\nkeyup Left\nwait 2")]
    [InlineData("wait 2\npad 0 0\nwait 2\npad 0.9 -0.1 A\nwait 3\npad 0 -1 DPadDown\nwait 2\npad tap B Start\nwait 2\npad off\nwait 2")]
    [InlineData("wait 2\nwheel -1\nwait 2\nwheel 2.5\nwait 2")]
    [InlineData("wait 2\nresize 600 900\nwait 3\nresize 540 960\nwait 2")]
    [InlineData("wait 2\npause\nwait 3\nresume\nwait 1\npause\nresume\nwait 3")]
    [InlineData("wait 2\nmove 100 100\nwait 1\npress 270 300\nwait 1\ndrag 1 2 3 4 0.1 0.2\nmove 300 300\nrelease\nwait 2\npress 5 5\nrelease\nwait 2\nmove 0.3 0.7\nwait 2")]
    [InlineData("wait 3\nkey Down\nwait 2\nmove 270 500\nwait 2\nkey Enter\nwait 20")] // the mouse hides the ring: Enter presses the default
    public void Each_kind_of_input_replays_to_the_same_states(string script)
    {
        AssertRoundTrip(script, 60);
    }

    [Fact]
    public void Steering_in_play_replays_to_the_same_flight()
    {
        var sb = new StringBuilder("wait 5\npress 270 300\nwait 1\n");
        // The pointer circles around 270, 300, between 210 and 330 across and 260 and 340 up, so
        // it stays well inside the window.
        for (int i = 0; i < 200; i++) sb.Append("move ").Append(270 + 60 * MathF.Sin(i * 0.05f)).Append(' ').Append(300 + 40 * MathF.Cos(i * 0.07f)).Append("\nwait 1\n");
        // The waits add up to 266 frames, so the whole script fits in the 300 that are played.
        sb.Append("release\nkeydown A\nwait 30\nkeyup A\nkey Escape\nwait 10\nkey Escape\nwait 20\n");
        var first = Play(sb.ToString(), 300, seed: 3, playLevel: 4);
        Assert.Contains("drag ", first.Recording); // steering frame after frame is compact
        Assert.DoesNotContain("wait 1\nmove", first.Recording);
        AssertRoundTrip(sb.ToString(), 300, seed: 3, playLevel: 4);
    }

    /// <summary>A seeded random play of keys, pointer, gamepad, wheel and app notices through the menus and into play.</summary>
    internal static string RandomPlay(int seed, int frames)
    {
        // The seed fixes the script, so a failing play can be made again from its test row.
        var random = new Random(seed);
        string[] keys = ["Tab", "BackTab", "Up", "Down", "Left", "Right", "Enter", "Escape", "Space", "F1", "F3", "W", "A", "S", "D"];
        string[] held = ["W", "A", "S", "D", "Left", "Right", "Up", "Down"];
        string[] pad = ["A", "B", "Start", "DPadUp", "DPadDown", "DPadLeft", "DPadRight"];
        var sb = new StringBuilder();
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        int t = 0;
        bool paused = false;
        while (t < frames)
        {
            // Of 100 rolls 30 press a key, 10 hold or let go of one, 30 drag the pointer, 8 use
            // the gamepad, 5 the wheel and 4 pause or resume. The last 13 only wait.
            int roll = random.Next(100);
            if (roll < 30) sb.Append("key ").Append(keys[random.Next(keys.Length)]).Append('\n');
            else if (roll < 40) sb.Append(random.Next(2) == 0 ? "keydown " : "keyup ").Append(held[random.Next(held.Length)]).Append('\n');
            else if (roll < 70)
            {
                sb.Append("press ").Append(F(random.NextDouble() * 540)).Append(' ').Append(F(random.NextDouble() * 960)).Append("\nwait 1\n");
                int steps = random.Next(1, 40);
                for (int i = 0; i < steps; i++)
                    sb.Append("move ").Append(F(random.NextDouble() * 540)).Append(' ').Append(F(random.NextDouble() * 960)).Append("\nwait 1\n");
                // One frame for the wait after the press and one for each move: 3 moves count as 4
                // frames.
                t += steps + 1;
                sb.Append("release\n");
            }
            else if (roll < 78)
            {
                if (random.Next(4) == 0) sb.Append("pad off\n");
                else if (random.Next(2) == 0) sb.Append("pad tap ").Append(pad[random.Next(pad.Length)]).Append('\n');
                else sb.Append("pad ").Append(F(random.NextDouble() * 2 - 1)).Append(' ').Append(F(random.NextDouble() * 2 - 1)).Append(random.Next(3) == 0 ? " " + pad[random.Next(pad.Length)] : "").Append('\n');
            }
            else if (roll < 83) sb.Append("wheel ").Append(random.Next(-2, 3)).Append('\n');
            else if (roll < 87)
            {
                sb.Append(paused ? "resume\n" : "pause\n");
                // Keeps pause and resume strictly alternating.
                paused = !paused;
            }
            // At least one frame passes in each round, so the loop ends. The script may run past
            // the asked length by up to 78 frames; Play stops at its own count.
            int wait = random.Next(1, 40);
            sb.Append("wait ").Append(wait).Append('\n');
            t += wait;
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, 0)]
    [InlineData(3, 7)]
    public void A_random_seeded_play_records_replays_and_records_again_the_same(int seed, int? playLevel)
    {
        // The one seed drives both the script and the game's own random numbers.
        AssertRoundTrip(RandomPlay(seed, 1500), 1500, (ulong)seed, playLevel);
    }
}
