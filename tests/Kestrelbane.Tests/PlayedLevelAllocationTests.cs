using System.Globalization;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.Tests;

/// <summary>
/// A level played as a player plays it, from its first frame through the clear text, the rectangle ad, the ad
/// with its close button and the clear menu, every rendered frame measured on its own. The densest hard level
/// is steered by its stored replay (over 30 seconds, so the after-30-seconds state is played too). After the
/// load and the step that fills the engine's contact pool, no frame allocates, the frames that log lines (state
/// changes, the ads' notices) included, but these: the ad network starting in the first second of a run, the
/// close button's click (a new banner requested from the ad network) and the frame of the clear, which writes
/// the progress, stats and settings files and makes nothing for them but their handles. The second play of the
/// process is measured.
/// </summary>
[Collection("measurements")]
public sealed class PlayedLevelAllocationTests
{
    [Fact]
    public void No_frame_of_a_played_and_cleared_level_allocates_but_the_ad_requests_and_the_clears_file_handles()
    {
        // The first play in a process meets code for the first time (type set-up, the engine's and the
        // runtime's own first uses): a second play, as every play after the first, is what is measured.
        PlayAndClear();
        var frames = PlayAndClear();

        var seen = frames.Select(f => f.State).Distinct().ToList();
        foreach (var s in new[] { GameState.PLAYING, GameState.PLAYING_AFTER_30_SEC, GameState.CLEAR_____SHOW_CLEAR_TEXT, GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, GameState.AD_SHOW_WITH_CLOSE_BUTTON, GameState.CLEAR_____SHOW_MENU })
            Assert.Contains(s, seen);
        int clear = frames.FindIndex(f => f.State == GameState.CLEAR_____START);
        Assert.True(clear > 60, "the level should be cleared after its first second");
        // six files at most (four of progress, the stats, the settings), some 64 bytes for each one's handle
        Assert.InRange(frames[clear].Bytes, 0, 6 * 128);
        var allocating = frames.Select((f, i) => (f.State, f.Bytes, f.Click, Frame: i))
            .Where(f => f.Bytes != 0 && f.Frame >= 60 && f.Frame != clear && !f.Click).ToList();
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {frames.Count} frames allocate: " +
            string.Join(", ", allocating.Take(12).Select(f => $"frame {f.Frame} in {f.State}: {f.Bytes} B")));
    }

    private static List<(GameState State, long Bytes, bool Click)> PlayAndClear()
    {
        const int level = 41;
        using var w = new GameWorld(540, 960, configure: o => o.BeforeScene = () =>
        {
            GameLaunch.PlayIndex = level;
            GameLaunch.Mode = Global.DifficultyMode.HARD;
        });
        // no listener: one would be handed each line as a new string
        Log.Listener = null;
        var file = Path.Combine(RepoRoot(), "tests", "Replays", "hard", level.ToString("000", CultureInfo.InvariantCulture) + ".txt");
        var frames = new List<(GameState State, long Bytes, bool Click)>(4096);

        void Frame(bool click = false)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Host.Step(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames.Add((Global.m_CurrentGameState, bytes, click));
        }

        // The replay's first frame loads the level, the next fills the engine's contact pool: both are left out.
        float px = 0, py = 0;
        foreach (var line in File.ReadLines(file))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var p = line.Split(' ');
            float X(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
            switch (p[0])
            {
                case "press": (px, py) = (X(1), X(2)); w.Host.PointerPress(px, py); break;
                case "move": (px, py) = (X(1), X(2)); w.Host.PointerMove(px, py); break;
                case "release": w.Host.PointerRelease(); break;
                case "wait": for (int i = int.Parse(p[1], CultureInfo.InvariantCulture); i > 0; i--) Frame(); break;
                // a held pointer moved by DX DY in each frame
                case "drag":
                    for (int i = 1; i + 1 < p.Length; i += 2)
                    {
                        px += X(i);
                        py += X(i + 1);
                        w.Host.PointerMove(px, py);
                        Frame();
                    }
                    break;
                default: throw new InvalidDataException($"{file}: a replay holds only press, move, drag, release and wait: {line}");
            }
        }
        w.Host.PointerRelease();
        // Through the clear: its text, the rectangle ad, the ad with its close button (closed after two seconds
        // with a click, as a player closes it) and the clear menu.
        int adFrames = 0;
        for (int i = 0; i < 60 * 15 && Global.m_CurrentGameState != GameState.CLEAR_____SHOW_MENU; i++)
        {
            bool click = Global.m_CurrentGameState == GameState.AD_SHOW_WITH_CLOSE_BUTTON && ++adFrames == 120;
            if (click)
            {
                var close = w.Host.PanelCentre("Canvas/--AdShowPanel--/SafeArea/CloseButton")!.Value;
                w.Host.PointerPress(close.X, close.Y);
                Frame();
                w.Host.PointerRelease();
            }
            // the button acts as it is let go
            Frame(click);
        }
        for (int i = 0; i < 120; i++) Frame();
        return frames;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrelbane.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the tests run inside the repository");
    }
}
