using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// R (a gamepad's Y) restarts. On the result panels it is their retry button. During play and in the
/// pause menu it ends the attempt exactly as a crash does (<see cref="PlaneScript.crash"/>: the burst,
/// the sound, the whole game-over sequence with its ad checks), and once the game-over menu is up and
/// nothing covers it, it presses that menu's retry button.
/// </summary>
public sealed class RestartKeyScript : Component
{
    private const string RetryButtonPath = "SafeArea/AllButtons/RestartButton";

    private bool m_RetryPending;

    protected override void OnFrame()
    {
        var state = m_CurrentGameState;
        if (m_RetryPending)
        {
            if (state == GameState.GAME_OVER_____SHOW_MENU)
            {
                if (!PointerInput.Captured && pressRetry(m_GameOverPanel)) m_RetryPending = false;
            }
            else if (!inGameOverSequence(state)) m_RetryPending = false; // the player went elsewhere (a menu button)
        }
        if (!KeyInput.WasPressed(GameKey.R) || ProofPlayback.IsPlaying || GameSession.Current.m_KeyShortcutFrame == GameTime.FrameCount) return;
        switch (state)
        {
            case GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC or GameState.PAUSE:
                GameSession.Current.m_KeyShortcutFrame = GameTime.FrameCount;
                Log.Line("restart: the attempt ends as a crash, then the level starts again");
                PlaneScript.crash(m_Plane);
                m_RetryPending = true;
                break;
            case GameState.GAME_OVER_____SHOW_MENU:
                if (pressRetry(m_GameOverPanel)) GameSession.Current.m_KeyShortcutFrame = GameTime.FrameCount;
                break;
            case GameState.CLEAR_____SHOW_MENU:
                if (pressRetry(m_GameClearPanel)) GameSession.Current.m_KeyShortcutFrame = GameTime.FrameCount;
                break;
        }
    }

    private static bool inGameOverSequence(GameState _state) =>
        _state is >= GameState.GAME_OVER_____START and <= GameState.GAME_OVER_____SHOW_MENU or GameState.AD_SHOW_WITH_CLOSE_BUTTON;

    /// <summary>Presses a result panel's retry button as a click would; false when it is not shown.</summary>
    private static bool pressRetry(SceneObject? _panel)
    {
        var button = _panel?.FindByPath(RetryButtonPath)?.GetComponent<PanelButton>();
        if (button == null || !button.IsLive || !button.Interactable) return false;
        button.Invoke();
        return true;
    }
}
