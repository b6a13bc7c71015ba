using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Plays sound effects on two channels of five voices each and keeps the sound switch. An effect takes
/// the first voice of its channel that is not playing and holds it until the clip ends; when all five
/// are busy the request is dropped ("no empty audio src"). With the switch off nothing plays.
/// </summary>
public sealed class SoundController : Component
{
    public const bool USE_PLAY_ONE_SHOT_FLAG = false;
    public const int AUDIO_SOURCE_NUM_CH0 = 5;
    public const int AUDIO_SOURCE_NUM_CH1 = 5;

    /// <summary>The registered sound player (the last one created).</summary>
    public static SoundController? P_Inst => GameSession.Current.SoundController;

    /// <summary>The sound switch: 1 on, 0 off. Left 0 here; the save files set it at start-up.</summary>
    private int m_SoundFlag;

    private readonly AudioSource?[] m_AudioSource_Ch0 = new AudioSource?[AUDIO_SOURCE_NUM_CH0];
    private readonly AudioSource?[] m_AudioSource_Ch1 = new AudioSource?[AUDIO_SOURCE_NUM_CH1];

    public int P_SoundFlag
    {
        get => m_SoundFlag;
        set => m_SoundFlag = value;
    }

    /// <summary>The voices of a channel (tests and tools read them).</summary>
    internal IReadOnlyList<AudioSource?> VoicesOfChannel(int _channel) => _channel == 0 ? m_AudioSource_Ch0 : m_AudioSource_Ch1;

    protected override void OnCreate() => GameSession.Current.SoundController = this;

    /// <summary>Makes the ten voices on this object, channel 0 first, with the platform's default settings.</summary>
    protected override void OnStart()
    {
        for (int i = 0; i < AUDIO_SOURCE_NUM_CH0; i++) m_AudioSource_Ch0[i] = SceneObject.AddComponent<AudioSource>();
        for (int i = 0; i < AUDIO_SOURCE_NUM_CH1; i++) m_AudioSource_Ch1[i] = SceneObject.AddComponent<AudioSource>();
    }

    /// <summary>Plays one effect if the switch is on, a voice of its channel is free, and it has a clip and an audible volume.</summary>
    public void PlaySound(SoundFile.SoundType _type)
    {
        if (m_SoundFlag == 0) return;
        int index = (int)_type;
        var audioSource = getEmptyAudioSource(index);
        if (audioSource == null) return;
        var table = SoundFile.P_Inst;
        if (table == null) return;
        var clip = table.GetAudioClip(index);
        float volume = table.GetVolume(index);
        if (volume < 0.001f || clip == null) return;
        audioSource.Clip = clip;
        audioSource.Volume = volume;
        audioSource.Play();
    }

    /// <summary>Switches sound on when it was 0, off otherwise; returns the new value.</summary>
    public int ToggleSoundFlag()
    {
        m_SoundFlag = m_SoundFlag == 0 ? 1 : 0;
        return m_SoundFlag;
    }

    /// <summary>The first voice of the effect's channel that is not playing, in array order; none (and a log line) when all are busy.</summary>
    private AudioSource? getEmptyAudioSource(int _index)
    {
        int channel = SoundFile.P_Inst?.GetAudioSourceChNum(_index) ?? 0;
        AudioSource?[]? voices = channel switch { 0 => m_AudioSource_Ch0, 1 => m_AudioSource_Ch1, _ => null };
        if (voices != null)
        {
            for (int i = 0; i < voices.Length; i++)
            {
                var v = voices[i];
                if (v != null && !v.IsPlaying) return v;
            }
        }
        Log.Line("no empty audio src");
        return null;
    }
}
