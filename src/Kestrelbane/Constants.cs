/*
 * Holds the numbers shared by the game flow, the pools and the sprite tables. Several enum values
 * double as array indexes, so their order is part of the contract with the arrays they index. The
 * level order table is built once, when the class is first initialised.
 */
namespace Kestrelbane;

/// <summary>Fixed numbers of the game and the level order table.</summary>
public static class Constants
{
    public enum GameState
    {
        MAIN_MENU = 0,
        SELECT_LEVEL = 1,
        SELECT_DIFFICULTY_LEVEL = 2,
        TOUCH_WAIT = 3,
        LOADING = 4,
        WAITING = 5,
        START_CONFIRM = 6,
        PLAYING = 7,
        PLAYING_AFTER_30_SEC = 8,
        PAUSE = 9,
        CLEAR_____START = 10,
        CLEAR_____SHOW_CLEAR_TEXT = 11,
        CLEAR_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON = 12,
        CLEAR_____INTERSTITIAL_SHOW_START = 13,
        CLEAR_____SHOW_MENU = 14,
        GAME_OVER_____START = 15,
        GAME_OVER_____SHOW_GAME_OVER_TEXT = 16,
        GAME_OVER_____RECTANGLE_AD_SHOW_WITHOUT_CLOSE_BUTTON = 17,
        GAME_OVER_____INTERSTITIAL_SHOW_START = 18,
        GAME_OVER_____SHOW_MENU = 19,
        AD_SHOW_WITH_CLOSE_BUTTON = 20,
        REWARD_INTERSTITIAL_SHOW_START = 21,
        AFTER_REWARDED_VIDEO = 22,
    }

    /// <summary>
    /// The value is the index into the missile sprite tables, so the sprite path lists in
    /// GameControllerScript must keep this order.
    /// </summary>
    public enum BlockColor
    {
        BLUE = 0,
        DARK_GRAY = 1,
        GRAY = 2,
        GREEN = 3,
        ORANGE = 4,
        PINK = 5,
        PURPLE = 6,
        RED = 7,
        WHITE = 8,
        YELLOW = 9,
        BLACK = 10,
    }

    public const int m_LEVEL_NUM_MAX = 48;
    public const int m_LEVEL_NUM_MAX_FOR_HAIRETU = 100;
    public const int m_MISSILE_BLOCK_NUM_MAX = 500;
    public const int m_MISSILE_COLOR_NUM_MAX = 40;
    public const int m_PARTICLE_NUM_MAX = 300;
    public const float m_MISSILE_BLOCK_WIDTH = 1.0f;
    public const float m_MISSILE_BLOCK_HEIGHT = 1.0f;

    /// <summary>Level index → level data number (the number in the level template's name). Only 0..47 are read.</summary>
    public static readonly int[] m_LevelJyunban = BuildLevelJyunban();

    private static int[] BuildLevelJyunban()
    {
        // Holds 0 to 49 once each in playing order, so no level data number repeats.
        int[] first =
        [
            0, 1, 8, 3, 4, 7, 5, 6, 11, 9, 10, 12, 13, 14, 45, 17,
            15, 16, 18, 23, 19, 24, 28, 20, 21, 22, 32, 25, 26, 34, 27, 29,
            47, 36, 30, 49, 31, 42, 48, 33, 35, 46, 37, 38, 39, 40, 41, 43,
            44, 2,
        ];
        var table = new int[m_LEVEL_NUM_MAX_FOR_HAIRETU];
        // Indexes past the 50 listed entries map to themselves: index 2 gives 8, index 60 gives
        // 60.
        for (int i = 0; i < table.Length; i++) table[i] = i < first.Length ? first[i] : i;
        return table;
    }
}
