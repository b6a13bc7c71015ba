using System.Globalization;
using Kestrelbane.Runtime;
using Kestrelbane.Runtime.Ads;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// Watching a level's proof: the level selection's WATCH plays the level's stored replay in the game
/// itself. It starts as a run started straight into the level does (the recorded seed, the level loaded
/// at the start of a frame, the fixed steps started afresh), and the host runs every frame at exactly
/// 1/60 s meanwhile, so the recorded input meets the same game frame for frame, whatever the window's
/// frame times; and the game plays in the frame of the recorded screen (its field, and the pointer in its
/// pixels), so the run is the recorded one to the bit whatever the window's size and shape. Nothing of it counts: the progress, the saves, the stats and the ad counters are as
/// before once it ends (Esc, the end of the clear or a crash, or the app going to the background), and
/// the level selection shows the level again.
/// </summary>
public sealed class ProofPlayback : Component
{
    /// <summary>How it ended.</summary>
    public enum Outcome { None, Cleared, Crashed, Stopped }

    private enum Phase { Idle, Starting, Playing }

    /// <summary>The proof panel ("--ProofPanel--") and its label.</summary>
    public SceneObject? m_Panel;
    public SceneObject? m_Label;

    private Phase m_Phase;
    private ProofReplay? m_Replay;
    private DifficultyMode m_Mode;
    private int m_Index;
    private Snapshot? m_Before;
    private SceneObject? m_Starter;
    private (float Width, float Height) m_Field;

    /// <summary>True from WATCH until the proof ends: nothing that happens meanwhile is the player's.</summary>
    public static bool IsPlaying => GameSession.Current.Proof is { m_Phase: not Phase.Idle };

    /// <summary>Where the proofs are read (the shipped ones beside the executable).</summary>
    internal string ReplayFolder { get; set; } = ProofReplay.DefaultFolder;

    /// <summary>How the last proof ended (tests and the log).</summary>
    public Outcome LastOutcome { get; private set; }

    protected override void OnStart()
    {
        m_Panel ??= SceneObject.Find("Canvas")?.FindChild("--ProofPanel--");
        m_Label ??= m_Panel?.FindByPath("SafeArea/Plate/Label");
    }

    /// <summary>The playback of the running game; none outside one.</summary>
    public static ProofPlayback? Find() => GameSession.Current.Proof;

    protected override void OnCreate() => GameSession.Current.Proof = this;

    /// <summary>
    /// Plays the proof of a level (from the level selection). False, with a notice, when the level has
    /// no proof to play.
    /// </summary>
    public bool watch(DifficultyMode _mode, int _levelIndex)
    {
        var host = GameHost.Current;
        if (m_Phase != Phase.Idle || host == null || (uint)_levelIndex >= m_LEVEL_NUM_MAX) return false;
        // A full-screen advertisement takes every press and key: the proof's input would never reach the game.
        if (AdNetwork.IsFullScreenAdShowing)
        {
            Log.Line("proof: not while an advertisement covers the game");
            return false;
        }
        var replay = ProofReplay.Load(ReplayFolder, _mode, _levelIndex, out string problem);
        if (replay == null)
        {
            Log.Line("proof: " + problem);
            ScreenNotice.Show($"NO PROOF FOR LEVEL {_levelIndex + 1:D3}");
            return false;
        }
        m_Replay = replay;
        m_Mode = _mode;
        m_Index = _levelIndex;
        m_Before = Snapshot.Take();
        LastOutcome = Outcome.None;
        // Nothing is written while it plays: the saves go nowhere (the player's are written again when it ends).
        if (GameControllerScript.m_GameController is { } controller) controller.m_SaveController = new SaveController(NoFiles.Instance);

        // The preview goes now, so no part of it takes a step with the proof's level.
        LevelLoader.load(0, 2);
        host.FixedFramePlayback = true;
        host.PointerMove(PointerInput.Position.X, PointerInput.Position.Y);
        // The level is loaded in the next frame's start pass, as a run started into a level loads it.
        m_Starter = SceneObject.Scene.CreateObject("ProofStart");
        m_Starter.AddComponent<ProofStart>().m_Playback = this;
        m_Phase = Phase.Starting;
        m_Replay.BeforeFrame(host);
        Log.Line($"proof: {_mode} LEVEL {_levelIndex + 1:D3} plays ({ProofReplay.PathOf(ReplayFolder, _mode, _levelIndex)})");
        return true;
    }

    /// <summary>The start of the proof's first frame: the level as a run straight into it begins.</summary>
    internal void begin()
    {
        if (m_Phase != Phase.Starting || m_Replay == null) return;
        SceneObject.Destroy(m_Starter);
        m_Starter = null;
        RandomNumbers.Seed(m_Replay.Seed);
        m_DifficultyMode = m_Mode;
        // The game plays in the frame of the recorded screen, whatever the window's: the field it measured and the
        // pixels its pointer was given in.
        var session = GameSession.Current;
        m_Field = (m_ScreenWidth, m_ScreenHeight);
        (m_ScreenWidth, m_ScreenHeight) = GameStartup.playFieldOf(m_Replay.Width, m_Replay.Height, OrthoCamera.Main?.OrthographicSize ?? 5f);
        session.m_PointerScreen = (m_Replay.Width, m_Replay.Height);
        LevelLoader.load(m_Index, 0);
        GameControllerScript.setCurrentGameState(GameState.PLAYING);
        // The HUD's buttons are not the viewer's: the proof's own label says what plays.
        m_ButtonPanel?.SetActive(false);
        m_Panel?.SetActive(true);
        PanelCommon.setText(m_Label, $"PROOF · LEVEL {m_Index + 1:D3}");
        m_Phase = Phase.Playing;
    }

    protected override void OnFrame()
    {
        if (m_Phase == Phase.Idle) return;
        var host = GameHost.Current;
        if (host == null) return;
        if (KeyInput.WasPressed(GameKey.Escape) && GameSession.Current.m_KeyShortcutFrame != GameTime.FrameCount)
        {
            GameSession.Current.m_KeyShortcutFrame = GameTime.FrameCount;
            stop(Outcome.Stopped);
            return;
        }
        if (m_Phase != Phase.Playing) return;
        if (AdNetwork.IsFullScreenAdShowing) { stop(Outcome.Stopped); return; }
        var state = m_CurrentGameState;
        float since = PlayTimer.sinceStateChange();
        // The end is shown (the clear text, the crash), then the level selection comes back before any
        // advertisement could be chosen.
        if (state == GameState.CLEAR_____SHOW_CLEAR_TEXT && since > 1.5f) { stop(Outcome.Cleared); return; }
        if (state == GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT && since > 0.5f) { stop(Outcome.Crashed); return; }
        if (state is not (GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC or GameState.CLEAR_____START or GameState.CLEAR_____SHOW_CLEAR_TEXT
            or GameState.GAME_OVER_____START or GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT))
        {
            stop(Outcome.Stopped);
            return;
        }
        m_Replay?.BeforeFrame(host);
    }

    /// <summary>The player left (focus, minimise, closing): the proof ends, and the player's own state is saved.</summary>
    protected override void OnAppPaused(bool paused)
    {
        if (!paused || m_Phase == Phase.Idle) return;
        stop(Outcome.Stopped);
        GameControllerScript.m_GameController?.m_SaveController.saveGameData2();
    }

    /// <summary>Ends the proof: the player's state as it was, and the level selection on the level.</summary>
    public void stop(Outcome _outcome)
    {
        if (m_Phase == Phase.Idle) return;
        var host = GameHost.Current;
        if (m_Starter != null) SceneObject.Destroy(m_Starter);
        m_Starter = null;
        if (host != null)
        {
            host.FixedFramePlayback = false;
            host.EndPointerInjection();
        }
        if (m_Phase == Phase.Playing)
        {
            (m_ScreenWidth, m_ScreenHeight) = m_Field;
            GameSession.Current.m_PointerScreen = default;
        }
        m_Before?.Restore();
        m_Before = null;
        m_Replay = null;
        m_Phase = Phase.Idle;
        m_Panel?.SetActive(false);
        LastOutcome = _outcome;
        Log.Line($"proof: {m_Mode} LEVEL {m_Index + 1:D3} {_outcome.ToString().ToLowerInvariant()}");

        SelectLevelPanelScript.m_LevelNum = m_Index;
        LevelLoader.load(m_Index, 1);
        GameControllerScript.setCurrentGameState(GameState.SELECT_LEVEL);
    }

    /// <summary>What a proof must leave as it found it.</summary>
    private sealed class Snapshot
    {
        private DifficultyMode m_Mode;
        private DifficultyMode? m_SavedMode;
        private SaveController? m_Saves;
        private readonly (int Level, int Max, int[] Flags)[] m_Progress = new (int, int, int[])[2];

        public static Snapshot Take()
        {
            var s = new Snapshot { m_Mode = m_DifficultyMode, m_SavedMode = GameLaunch.SavedMode, m_Saves = GameControllerScript.m_GameController?.m_SaveController };
            var session = GameSession.Current;
            s.m_Progress[0] = (session.Normal.m_LevelNum, session.Normal.m_CouldPlayLevelNumMax, (int[])session.Normal.m_ClearFlag.Clone());
            s.m_Progress[1] = (session.Hard.m_LevelNum, session.Hard.m_CouldPlayLevelNumMax, (int[])session.Hard.m_ClearFlag.Clone());
            return s;
        }

        public void Restore()
        {
            m_DifficultyMode = m_Mode;
            GameLaunch.SavedMode = m_SavedMode;
            if (GameControllerScript.m_GameController is { } controller && m_Saves != null) controller.m_SaveController = m_Saves;
            var session = GameSession.Current;
            restore(session.Normal, m_Progress[0]);
            restore(session.Hard, m_Progress[1]);
        }

        private static void restore(ModeProgress _p, (int Level, int Max, int[] Flags) _was)
        {
            _p.m_LevelNum = _was.Level;
            _p.m_CouldPlayLevelNumMax = _was.Max;
            Array.Copy(_was.Flags, _p.m_ClearFlag, _p.m_ClearFlag.Length);
        }
    }

    /// <summary>Save files that are never written (a proof's clear is not the player's).</summary>
    private sealed class NoFiles : ISaveFileLayer
    {
        public static readonly NoFiles Instance = new();
        public byte[]? ReadAll(string path, int maxBytes) => null;
        public void CreateDirectory(string path) { }
        public void WriteDurably(string path, byte[] bytes) { }
        public void Replace(string from, string to) { }
        public void Delete(string path) { }
    }
}

/// <summary>Starts a proof at the start of a frame (see <see cref="ProofPlayback.begin"/>).</summary>
public sealed class ProofStart : Component
{
    internal ProofPlayback? m_Playback;

    protected override void OnStart() => m_Playback?.begin();
}
