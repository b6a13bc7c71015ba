using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>The play HUD: the time left until the goal, the sound switch and the pause button.</summary>
public sealed class ButtonPanelScript : Component
{
    /// <summary>The sound switch's on look; active exactly when sound is on.</summary>
    public SceneObject? m_SoundOnImage;
    /// <summary>The sound switch's off look; active exactly when sound is off.</summary>
    public SceneObject? m_SoundffImage;
    public TextLabel? m_TimeText;

    // The texts of the first ten minutes, made once, so play allocates nothing for the display; a longer
    // time is formatted when its digits change.
    private const int CACHED_SECONDS = 600;
    private static readonly string[] s_TimeTexts = makeTimeTexts();

    private static string[] makeTimeTexts()
    {
        var texts = new string[CACHED_SECONDS];
        for (int i = 0; i < texts.Length; i++) texts[i] = format(i / 60, i % 60);
        return texts;
    }

    private static string format(int _minutes, int _seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", _minutes, _seconds);

    // The shown time, so the text is built only when a digit changes.
    private int m_ShownMinutes = int.MinValue;
    private int m_ShownSeconds = int.MinValue;
    private string m_ShownText = "";

    /// <summary>Once, when the panel is first activated.</summary>
    protected override void OnStart() => setSoundButtonImage();

    protected override void OnFrame() => refreshTimeText();

    public void setSoundButtonImage()
    {
        bool on = SoundController.P_Inst?.P_SoundFlag == 1;
        PanelCommon.setActive(m_SoundOnImage, on);
        PanelCommon.setActive(m_SoundffImage, !on);
    }

    /// <summary>The remaining time as "{0:D2}:{1:D2}", minutes and seconds truncated toward zero.</summary>
    public void refreshTimeText()
    {
        if (m_TimeText != null) m_TimeText.Text = remainingTimeText(m_GoalTime, m_Time);
    }

    /// <summary>The text for a goal time and a play time; the last one is reused while the value is unchanged.</summary>
    public string remainingTimeText(float _goalTime, float _time)
    {
        float remaining = _goalTime - _time;
        int minutes = (int)(remaining / 60f);
        int seconds = (int)(remaining - minutes * 60f);
        if (minutes != m_ShownMinutes || seconds != m_ShownSeconds)
        {
            m_ShownMinutes = minutes;
            m_ShownSeconds = seconds;
            int total = minutes * 60 + seconds;
            m_ShownText = minutes >= 0 && seconds is >= 0 and < 60 && total < CACHED_SECONDS ? s_TimeTexts[total] : format(minutes, seconds);
        }
        return m_ShownText;
    }

    public void pushPauseButton()
    {
        AdController.P_Inst?.LogAll();
        GameControllerScript.setCurrentGameState(GameState.PAUSE);
    }

    /// <summary>Flips the sound switch and its picture; the value is saved at the next pause of the app.</summary>
    public void pushSoundButton()
    {
        var sound = SoundController.P_Inst;
        if (sound == null) return;
        if (sound.P_SoundFlag == 1)
        {
            sound.P_SoundFlag = 0;
            PanelCommon.setActive(m_SoundOnImage, false);
            PanelCommon.setActive(m_SoundffImage, true);
        }
        else
        {
            sound.P_SoundFlag = 1;
            PanelCommon.setActive(m_SoundOnImage, true);
            PanelCommon.setActive(m_SoundffImage, false);
        }
    }
}
