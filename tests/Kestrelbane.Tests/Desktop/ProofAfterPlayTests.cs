using Kestrelbane.Runtime;
using Kestrelbane.Runtime.Ads;
using static Kestrelbane.Constants;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

/// <summary>
/// A level plays the same whatever was played before it in the same game: a proof watched after a long
/// evening of other levels (crashes, the advertisements after them, other proofs) computes every frame as in
/// a game just started, to the last bit of every missile, particle and the plane.
/// </summary>
public sealed class ProofAfterPlayTests
{
    /// <summary>What a frame of play computed: the state, the plane, and every pooled missile and particle in flight, to the bit.</summary>
    internal static string FrameOf()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(Global.m_CurrentGameState);
        if (Global.m_Plane is { } plane) Bits(sb.Append(" P"), plane.Transform.WorldPosition);
        var session = GameSession.Current;
        for (int i = 0; i < session.Missiles.Count; i++)
            if (session.Missiles.ScriptAt(i) is { m_Status: not 0 } m)
            {
                Bits(sb.Append(" M").Append(i).Append(':'), m.Transform.WorldPosition);
                var v = m.SceneObject.GetComponent<RigidBody>()!.Velocity;
                sb.Append(BitConverter.SingleToInt32Bits(v.X)).Append(',').Append(BitConverter.SingleToInt32Bits(v.Y));
            }
        for (int i = 0; i < session.Particles.Count; i++)
            if (session.Particles.Objects[i] is { ActiveSelf: true } p) Bits(sb.Append(" Q").Append(i).Append(':'), p.Transform.WorldPosition);
        return sb.ToString();
    }

    private static void Bits(System.Text.StringBuilder sb, Vec3 p) =>
        sb.Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(' ');

    /// <summary>WATCH on the level selection showing the level; the frames until the proof's outcome is decided, then its outcome.</summary>
    internal static List<string> Watch(GameWorld w, Mode mode, int index)
    {
        Global.m_DifficultyMode = mode;
        SelectLevelPanelScript.m_LevelNum = index;
        GameControllerScript.loadLevel(index, 1);
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
        w.Host.Step(1);
        w.Press(MenuPaths.Levels + "WatchButton");
        var frames = new List<string>();
        bool decided = false;
        for (int f = 0; f < 60 * 60 && ProofPlayback.IsPlaying; f++)
        {
            w.Host.Step(1);
            if (decided) continue;
            frames.Add(FrameOf());
            decided = Global.m_CurrentGameState is not (GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC);
        }
        frames.Add("outcome " + ProofPlayback.Find()!.LastOutcome);
        return frames;
    }

    [Theory]
    [InlineData(Mode.NORMAL)]
    [InlineData(Mode.HARD)]
    [InlineData(Mode.EASY)]
    public void A_proof_watched_after_long_play_computes_every_frame_as_in_a_game_just_started(Mode mode)
    {
        const int Rounds = 6;
        var fresh = new List<string>[Rounds];
        for (int i = 0; i < Rounds; i++)
        {
            using var w = new GameWorld(540, 960);
            w.Host.Step(2);
            fresh[i] = Watch(w, mode, i);
            Assert.Equal("outcome Cleared", fresh[i][^1]);
        }

        using var played = new GameWorld(540, 960);
        played.Host.Step(2);
        var proof = ProofPlayback.Find()!;
        int adsRefused = 0;
        for (int i = 0; i < Rounds; i++)
        {
            // A level played (and, the plane left alone, lost) as START plays it, then its game over runs its
            // course: after an evening's play its advertisement comes, and covers the game until it is closed.
            AdController.P_Inst!.m_TimeCountForInterstitialShow = 500;
            Global.m_DifficultyMode = mode;
            GameControllerScript.loadLevel(i * 7 % m_LEVEL_NUM_MAX, 0);
            GameControllerScript.setCurrentGameState(GameState.PLAYING);
            played.Host.Step(400 + 13 * i + 300 * (i % 3));
            if (AdNetwork.IsFullScreenAdShowing)
            {
                Assert.False(proof.watch(mode, i), "a proof started under a full-screen advertisement");
                adsRefused++;
                Assert.True(AdNetwork.CloseFullScreenAd());
                played.Host.Step(1);
            }
            var after = Watch(played, mode, i);
            int differs = Enumerable.Range(0, Math.Min(after.Count, fresh[i].Count)).FirstOrDefault(f => after[f] != fresh[i][f], -1);
            Assert.True(differs < 0 && after.Count == fresh[i].Count,
                $"{mode} level index {i} after {i + 1} levels played: frame {differs} differs from a game just started\n  after: {(differs >= 0 ? after[differs] : after[^1])}\n  fresh: {(differs >= 0 ? fresh[i][differs] : fresh[i][^1])}");
        }
        Assert.True(adsRefused > 0, "no advertisement came after the game overs: the case of a proof under one was not met");
    }
}

/// <summary>
/// A proof plays to the bit whatever the window's size and shape: the pictures of a 1000 × 700 window and of a
/// maximised 1920 × 1080 one (the game's shape, smaller and larger), and a landscape picture (started with
/// --screen 1000x700), each watched through the window's path, compute every frame as on the recorded screen.
/// </summary>
public sealed class ProofAtAnySizeTests
{
    [Theory]
    [InlineData(Mode.NORMAL)]
    [InlineData(Mode.HARD)]
    [InlineData(Mode.EASY)]
    public void A_proof_computes_every_frame_as_on_the_recorded_screen_at_other_window_sizes(Mode mode)
    {
        foreach (int index in new[] { 3, 30 })
        {
            List<string> recorded;
            using (var w = new GameWorld(540, 960))
            {
                w.Host.Step(2);
                recorded = ProofAfterPlayTests.Watch(w, mode, index);
            }
            Assert.Equal("outcome Cleared", recorded[^1]);
            foreach (var (width, height) in new[] { (394, 700), (608, 1080), (1000, 700) })
            {
                using var w = new GameWorld(width, height);
                w.Host.Step(2);
                float field = Global.m_ScreenWidth;
                var frames = ProofAfterPlayTests.Watch(w, mode, index);
                int differs = Enumerable.Range(0, Math.Min(frames.Count, recorded.Count)).FirstOrDefault(f => frames[f] != recorded[f], -1);
                Assert.True(differs < 0 && frames.Count == recorded.Count,
                    $"{mode} level index {index} at {width}x{height}: frame {differs} differs from the recorded screen's\n  here: {(differs >= 0 ? frames[differs] : frames[^1])}\n  recorded: {(differs >= 0 ? recorded[differs] : recorded[^1])}");
                Assert.Equal(field, Global.m_ScreenWidth); // the window's own field again after the proof
                Assert.Equal(default, GameSession.Current.m_PointerScreen);
            }
        }
    }
}
