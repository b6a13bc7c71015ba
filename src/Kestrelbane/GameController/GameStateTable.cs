using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>What a state does to a banner on entry.</summary>
internal enum BannerOnEntry : byte { Keep, Show, Hide }

/// <summary>How a state is left by itself (the panels' buttons and the plane leave states too).</summary>
internal enum ExitKind : byte
{
    /// <summary>Only something outside the table leaves it.</summary>
    None,
    /// <summary>To <see cref="StateRow.Next"/> once more than <see cref="StateRow.Wait"/> seconds have passed.</summary>
    After,
    /// <summary>After the wait, to an interstitial, the rectangle banner or straight to the menu (<see cref="AdRouting"/>).</summary>
    AfterByAds,
    /// <summary>To <see cref="StateRow.Next"/> once the goal time has run out.</summary>
    GoalTime,
    /// <summary>The level is cleared once no enemy missile is left on the field.</summary>
    FieldEmpty,
}

/// <summary>
/// One state of the game: on entry, the time scale (none: left as it is), the panel set-up and the two
/// banners; then how it is left. The panels are all hidden before any entry.
/// </summary>
internal sealed record StateRow(
    GameState State,
    float? TimeScale = null,
    Action? Enter = null,
    BannerOnEntry Banner1 = BannerOnEntry.Keep,
    BannerOnEntry Banner2 = BannerOnEntry.Keep,
    ExitKind Exit = ExitKind.None,
    float Wait = 0,
    GameState Next = GameState.MAIN_MENU,
    GameState Interstitial = GameState.MAIN_MENU,
    GameState Rectangle = GameState.MAIN_MENU);

/// <summary>
/// The game-state machine as data: every state's entry and exit, in one table that
/// <see cref="GameControllerScript"/> runs from. A state with no row (TOUCH_WAIT, LOADING, WAITING,
/// START_CONFIRM, values outside the enumeration) hides the panels and does nothing else.
/// </summary>
internal static class GameStateTable
{
    private const BannerOnEntry Show = BannerOnEntry.Show, Hide = BannerOnEntry.Hide;

    public static readonly StateRow[] Rows =
    [
        new(GameState.MAIN_MENU, 0, StatePanels.mainMenu, Hide, Hide),
        new(GameState.SELECT_LEVEL, 1, StatePanels.selectLevel, Hide, Hide),
        new(GameState.SELECT_DIFFICULTY_LEVEL, 1, StatePanels.selectDifficulty, Hide, Hide),
        new(GameState.PLAYING, 1, StatePanels.playing, Hide, Hide, ExitKind.GoalTime, Next: GameState.PLAYING_AFTER_30_SEC),
        new(GameState.PLAYING_AFTER_30_SEC, Exit: ExitKind.FieldEmpty),
        new(GameState.PAUSE, 0, StatePanels.pause, Hide, Show),

        new(GameState.CLEAR_____START, 1, null, Hide, Hide, ExitKind.After, 1, GameState.CLEAR_____SHOW_CLEAR_TEXT),
        new(GameState.CLEAR_____SHOW_CLEAR_TEXT, 1, StatePanels.clearText, Hide, Hide, ExitKind.AfterByAds, 2,
            GameState.CLEAR_____SHOW_MENU, GameState.CLEAR_____INTERSTITIAL_SHOW_START, GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON),
        new(GameState.CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, 1, StatePanels.clearRectangle, Show, Hide, ExitKind.After, 2, GameState.AD_SHOW_WITH_CLOSE_BUTTON),
        new(GameState.CLEAR_____INTERSTITIAL_SHOW_START, Exit: ExitKind.After, Wait: 1, Next: GameState.CLEAR_____SHOW_MENU),
        new(GameState.CLEAR_____SHOW_MENU, 0, StatePanels.clearMenu, Hide, Show),

        new(GameState.GAME_OVER_____START, 1, StatePanels.gameOverStart, Hide, Hide, ExitKind.After, 1, GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT),
        new(GameState.GAME_OVER_____SHOW_GAME_OVER_TEXT, 1, StatePanels.gameOverText, Hide, Hide, ExitKind.AfterByAds, 1,
            GameState.GAME_OVER_____SHOW_MENU, GameState.GAME_OVER_____INTERSTITIAL_SHOW_START, GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON),
        new(GameState.GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON, 1, null, Show, Hide, ExitKind.After, 2, GameState.AD_SHOW_WITH_CLOSE_BUTTON),
        new(GameState.GAME_OVER_____INTERSTITIAL_SHOW_START, Exit: ExitKind.After, Wait: 1, Next: GameState.GAME_OVER_____SHOW_MENU),
        new(GameState.GAME_OVER_____SHOW_MENU, 0, StatePanels.gameOverMenu, Hide, Show),

        new(GameState.AD_SHOW_WITH_CLOSE_BUTTON, 0, StatePanels.adShow, Show, Hide),
        new(GameState.REWARD_INTERSTITIAL_SHOW_START, Exit: ExitKind.After, Wait: 1, Next: GameState.AFTER_REWARDED_VIDEO),
        new(GameState.AFTER_REWARDED_VIDEO, 0, StatePanels.afterRewardedVideo, Hide, Hide),
    ];

    private static readonly StateRow?[] ByState = index();

    private static StateRow?[] index()
    {
        var values = Enum.GetValues<GameState>();
        var byState = new StateRow?[values.Length];
        foreach (var row in Rows)
        {
            if (byState[(int)row.State] != null) throw new InvalidOperationException($"two rows for {row.State}");
            byState[(int)row.State] = row;
        }
        return byState;
    }

    /// <summary>The row of a state; none for a state that only hides the panels.</summary>
    public static StateRow? Of(GameState _state) => (uint)_state < (uint)ByState.Length ? ByState[(int)_state] : null;

    /// <summary>Runs a state's entry: time scale, panels, banners.</summary>
    public static void enter(StateRow _row)
    {
        if (_row.TimeScale is float scale) GameTime.TimeScale = scale;
        _row.Enter?.Invoke();
        var ad = AdController.P_Inst;
        if (ad == null) return;
        if (_row.Banner1 == BannerOnEntry.Show) ad.ShowBannerAd1(); else if (_row.Banner1 == BannerOnEntry.Hide) ad.HideBannerAd1();
        if (_row.Banner2 == BannerOnEntry.Show) ad.ShowBannerAd2(); else if (_row.Banner2 == BannerOnEntry.Hide) ad.HideBannerAd2();
    }

    /// <summary>One frame of the current state: leaves it when its exit holds.</summary>
    public static void step(StateRow _row)
    {
        switch (_row.Exit)
        {
            case ExitKind.After:
                if (PlayTimer.sinceStateChange() > _row.Wait) GameControllerScript.setCurrentGameState(_row.Next);
                break;
            case ExitKind.AfterByAds:
                if (PlayTimer.sinceStateChange() > _row.Wait) AdRouting.route(_row.Interstitial, _row.Rectangle, _row.Next);
                break;
            case ExitKind.GoalTime:
                if (PlayTimer.goalTimePassed())
                {
                    Global.m_After30secFlag = true;
                    GameControllerScript.setCurrentGameState(_row.Next);
                }
                break;
            case ExitKind.FieldEmpty:
                if (GameControllerScript.checkAllBlocksAreOutside()) PlayProgress.recordClear();
                break;
            default:
                break;
        }
    }
}
