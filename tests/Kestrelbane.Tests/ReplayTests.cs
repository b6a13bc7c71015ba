using Kestrelbane.Autopilot;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

/// <summary>
/// The stored proof that every level can be cleared through the pointer alone: each replay under
/// tests/Replays/ says how to play it back from the command line, and played as a player watches it
/// (WATCH in the level selection, the window's playback at fixed frames) it clears its level and leaves
/// the player's progress as it was. The 144 replays are split into six classes (a mode's first and second half each), so they run in parallel.
/// </summary>
public abstract class ReplayTests
{
    private const string Regenerate = "dotnet run -c Release --project tools/Autopilot -- --record-replays";

    private static string RepoRoot { get; } = Kestrelbane.Tools.RepoRoot.Find();

    /// <summary>The levels of one mode's first (<paramref name="half"/> 0) or second half.</summary>
    protected static TheoryData<Mode, int> Levels(Mode mode, int half)
    {
        var data = new TheoryData<Mode, int>();
        for (int i = half * m_LEVEL_NUM_MAX / 2; i < (half + 1) * m_LEVEL_NUM_MAX / 2; i++) data.Add(mode, i);
        return data;
    }

    protected static void ClearsItsLevel(Mode mode, int index)
    {
        string relative = Measurer.ReplayPath(mode, index);
        string file = Path.Combine(RepoRoot, relative);
        string level = $"{mode} level index {index} (data {m_LevelJyunban[index]})";
        Assert.True(File.Exists(file), $"{level}: no replay {relative}; make the replays with: {Regenerate}");

        string? command = File.ReadLines(file).Take(5).Select(l => l.TrimStart('#', ' ')).FirstOrDefault(l => l.StartsWith("play it back with: ", StringComparison.Ordinal));
        Assert.True(command != null, $"{relative}: its first lines do not say how to play it back");
        var args = command!["play it back with: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        int s = args.IndexOf("--script");
        Assert.True(s >= 0 && args[s + 1] == relative, $"{relative}: the play-back command names another script");
        args[s + 1] = file;
        Assert.Equal(["--play", index.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mode", Pilot.ModeName(mode)], args.Skip(args.Count - 4));

        // The first level of each mode is also played back with that command.
        if (index == 0) PlayBackFromTheCommandLine(mode, index, args, relative, level);

        // Played as a player watches it: the level selection's WATCH in a game just started on the
        // recorded screen, which plays the copy shipped beside the game at fixed frames.
        int sx = args.IndexOf("--screen");
        var size = args[sx + 1].Split('x').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        using var w = new GameWorld(size[0], size[1]);
        w.Host.Step(2);
        Global.m_DifficultyMode = mode;
        SelectLevelPanelScript.m_LevelNum = index;
        GameControllerScript.loadLevel(index, 1);
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
        w.Host.Step(1);
        Assert.True(w.Host.PressButton(MenuPaths.Levels + "WatchButton"));
        for (int f = 0; f < 60 * 60 && ProofPlayback.IsPlaying; f++) w.Host.Step(1);
        var outcome = ProofPlayback.Find()!.LastOutcome;
        Assert.True(outcome == ProofPlayback.Outcome.Cleared,
            $"{level}: its replay {relative} no longer clears it (the proof ended: {outcome}); " +
            $"if the level was changed on purpose, make the replays again with: {Regenerate}");
        Assert.Equal(GameState.SELECT_LEVEL, Global.m_CurrentGameState);
        Assert.Equal(0, Global.m_CouldPlayLevelNumMax + Global.m_CouldPlayLevelNumMax_Hard + Global.m_ClearFlag_Normal.Sum() + Global.m_ClearFlag_Hard.Sum());
    }

    private static void PlayBackFromTheCommandLine(Mode mode, int index, List<string> args, string relative, string level)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kb-replay-" + Guid.NewGuid().ToString("N"));
        bool toStdout = Log.ToStdout;
        Log.ToStdout = false;
        try
        {
            var stderr = new StringWriter();
            int code = Program.Run([.. args, "--data-dir", dir], TextWriter.Null, stderr);
            Assert.True(code == 0, $"{relative}: the play-back ended with code {code}: {stderr}");
            var state = Global.m_CurrentGameState;
            bool cleared = state is >= GameState.CLEAR_____START and <= GameState.CLEAR_____SHOW_MENU;
            bool flag = mode switch
            {
                Mode.NORMAL => Global.m_ClearFlag_Normal[index] != 0,
                Mode.HARD => Global.m_ClearFlag_Hard[index] != 0,
                _ => true,
            };
            Assert.True(cleared && flag,
                $"{level}: its replay {relative} no longer clears it from the command line (the game ended in {state}{(flag ? "" : ", no clear flag")}); " +
                $"if the level was changed on purpose, make the replays again with: {Regenerate}");
        }
        finally
        {
            Log.ToStdout = toStdout;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public sealed class NormalReplaysOfFirstHalf : ReplayTests
{
    public static TheoryData<Mode, int> Data => Levels(Mode.NORMAL, 0);

    [Theory]
    [MemberData(nameof(Data))]
    public void The_stored_replay_clears_its_level(Mode mode, int index) => ClearsItsLevel(mode, index);
}

public sealed class NormalReplaysOfSecondHalf : ReplayTests
{
    public static TheoryData<Mode, int> Data => Levels(Mode.NORMAL, 1);

    [Theory]
    [MemberData(nameof(Data))]
    public void The_stored_replay_clears_its_level(Mode mode, int index) => ClearsItsLevel(mode, index);
}

public sealed class HardReplaysOfFirstHalf : ReplayTests
{
    public static TheoryData<Mode, int> Data => Levels(Mode.HARD, 0);

    [Theory]
    [MemberData(nameof(Data))]
    public void The_stored_replay_clears_its_level(Mode mode, int index) => ClearsItsLevel(mode, index);
}

public sealed class HardReplaysOfSecondHalf : ReplayTests
{
    public static TheoryData<Mode, int> Data => Levels(Mode.HARD, 1);

    [Theory]
    [MemberData(nameof(Data))]
    public void The_stored_replay_clears_its_level(Mode mode, int index) => ClearsItsLevel(mode, index);
}

public sealed class EasyReplaysOfFirstHalf : ReplayTests
{
    public static TheoryData<Mode, int> Data => Levels(Mode.EASY, 0);

    [Theory]
    [MemberData(nameof(Data))]
    public void The_stored_replay_clears_its_level(Mode mode, int index) => ClearsItsLevel(mode, index);
}

public sealed class EasyReplaysOfSecondHalf : ReplayTests
{
    public static TheoryData<Mode, int> Data => Levels(Mode.EASY, 1);

    [Theory]
    [MemberData(nameof(Data))]
    public void The_stored_replay_clears_its_level(Mode mode, int index) => ClearsItsLevel(mode, index);
}

/// <summary>The autopilot plays as a player does: through the pointer and the game's own steering, nothing else.</summary>
public sealed class AutopilotContractTests
{
    private static Vec2 PlaneAt()
    {
        var p = Global.m_Plane!.Transform.WorldPosition;
        return new Vec2(p.X, p.Y);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("novice")]
    [InlineData("expert")]
    public void Its_recorded_pointer_alone_flies_the_plane_the_same_way_and_never_faster_than_its_top_speed(string? preset)
    {
        // If the autopilot placed the plane itself, the pointer input it recorded would fly another path.
        // A modelled person (reaction delay, aim noise) is held to the same: the pointer is all it has.
        var human = preset == null ? null : Skill.Named(preset);
        float top = human?.TopSpeed ?? 3f;
        var flown = new List<Vec2>();
        var script = new StringWriter();
        var o = new PilotOptions { TopSpeed = top, Human = human, Record = script, AfterFrame = _ => flown.Add(Global.m_Plane != null ? PlaneAt() : default) };
        var run = Pilot.Play(0, Mode.NORMAL, o);
        if (human == null) Assert.True(run.Cleared, run.Outcome);
        var end = Global.m_CurrentGameState;
        Assert.True(run.Presses >= 1);
        if (human != null)
        {
            // a person has not reacted yet in the first reaction time: the plane stays where it started
            for (int i = 1; i <= human.DelayFrames; i++) Assert.Equal(flown[0], flown[i]);
            Assert.True(run.Cleared || run.Hit != null, run.Outcome);
        }

        string file = Path.Combine(Path.GetTempPath(), "kb-pilot-" + Guid.NewGuid().ToString("N") + ".txt");
        string dir = Path.Combine(Path.GetTempPath(), "kb-pilot-data-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, script.ToString());
        try
        {
            var replayed = new List<Vec2>();
            using (var host = new HeadlessHost(Pilot.HostOptionsFor(0, Mode.NORMAL, o, dir)))
            {
                var runner = ScriptRunner.Load(file, host.Options.ComponentAssemblies);
                while (runner.BeforeFrame(host))
                {
                    host.Step(1);
                    replayed.Add(Global.m_Plane != null ? PlaneAt() : default);
                }
            }
            Assert.Equal(end, Global.m_CurrentGameState);
            Assert.Equal(flown.Count, replayed.Count);
            for (int i = 0; i < flown.Count; i++) Assert.True(flown[i] == replayed[i], $"frame {i + 1}: flown {flown[i]}, replayed {replayed[i]}");
            // (the frame of a hit leaves the plane where it was when it is switched off)
            for (int i = 2; i < flown.Count; i++) Assert.True((flown[i] - flown[i - 1]).Length <= top / 60f + 1e-4f, $"frame {i + 1}: a step of {(flown[i] - flown[i - 1]).Length}");
            Assert.Contains(flown, p => (p - flown[1]).Length > 0.5f); // it did fly
        }
        finally
        {
            File.Delete(file);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Its_steering_gain_and_dead_zone_are_the_games()
    {
        var o = new PilotOptions();
        string dir = Path.Combine(Path.GetTempPath(), "kb-pilot-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host lives inside Steer, so it is disposed before the finally block deletes its
            // directory.
            Steer(o, dir);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Steer(PilotOptions o, string dir)
    {
        using var host = new HeadlessHost(Pilot.HostOptionsFor(0, Mode.NORMAL, o, dir));
        host.Step(1);
        var cam = OrthoCamera.Main!;
        // Pixels per world unit: a screen 960 high with an orthographic size of 5 gives 96.
        float ppu = ScreenInfo.Height / (2 * cam.OrthographicSize);
        var start = PlaneAt();

        // a press, then a move just inside the dead zone: nothing; just beyond it: the drag starts, the plane stays
        host.PointerPress(200, 300);
        host.Step(1);
        host.PointerMove(200 + Hand.DeadZone * ppu * 0.97f, 300);
        host.Step(1);
        Assert.Equal(1, Global.m_TouchingStatus);
        // X goes back to the press point, so the distance from it is 1.03 dead zones along Y
        // alone.
        host.PointerMove(200, 300 + Hand.DeadZone * ppu * 1.03f);
        host.Step(1);
        Assert.Equal(2, Global.m_TouchingStatus);
        Assert.Equal(start, PlaneAt());

        // from then on the plane travels the gain times the pointer's travel
        host.PointerMove(200 + 24, 300 + Hand.DeadZone * ppu * 1.03f - 12);
        host.Step(1);
        var moved = PlaneAt() - start;
        Assert.Equal(Hand.SteeringGain * 24 / ppu, moved.X, 4);
        Assert.Equal(Hand.SteeringGain * -12 / ppu, moved.Y, 4);

        // and the hand's own prediction of a step is what the game then does
        host.PointerRelease();
        host.Step(1);
        var hand = new Hand(host);
        var q = PlaneAt();
        var wish = q + new Vec2(0.05f, 0.03f);
        for (int i = 0; i < 2; i++)
        {
            // Reach both sends the pointer input and returns the position it predicts, so each
            // call is paired with one step. Two calls pass before the plane may move.
            Assert.Equal(q, hand.Reach(q, wish)); // taking hold: press, then out of the dead zone
            host.Step(1);
            Assert.Equal(q, PlaneAt());
        }
        var expected = hand.Reach(q, wish);
        host.Step(1);
        Assert.Equal(expected, PlaneAt());
        // The wish lies about 0.058 away, so a Hand that merely predicted no movement would pass
        // the equality above but fail here.
        Assert.True((expected - wish).Length < 0.01f);
    }
}
