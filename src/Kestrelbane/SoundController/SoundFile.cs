using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// The sound-effect table: per effect (indexed by <see cref="SoundType"/>) its clip, its volume and the
/// voice channel it plays on. The clips are set in the scene; volumes and channels are fixed here.
/// </summary>
public sealed class SoundFile : Component
{
    /// <summary>The effects; the value is the index into every table of this class.</summary>
    public enum SoundType
    {
        COLLIDED = 0,
    }

    /// <summary>The registered table (the last one created).</summary>
    public static SoundFile? P_Inst => GameSession.Current.SoundFile;

    /// <summary>Element n is the clip of the effect whose value is n; set in the scene.</summary>
    public AudioClip?[] u_AudioClip = [];

    private readonly float[] m_Volume = [0.015f];
    private readonly int[] m_AudioSourceChNum = new int[7];

    protected override void OnCreate() => GameSession.Current.SoundFile = this;

    /// <summary>The clip of an effect; none for an index outside the table.</summary>
    public AudioClip? GetAudioClip(int _index) => _index >= 0 && _index < u_AudioClip.Length ? u_AudioClip[_index] : null;

    /// <summary>The volume of an effect; 1.0 for an index outside the table.</summary>
    public float GetVolume(int _index) => _index >= 0 && _index < m_Volume.Length ? m_Volume[_index] : 1.0f;

    /// <summary>The voice channel of an effect; 0 for an index outside the table.</summary>
    public int GetAudioSourceChNum(int _index) => _index >= 0 && _index < m_AudioSourceChNum.Length ? m_AudioSourceChNum[_index] : 0;
}
