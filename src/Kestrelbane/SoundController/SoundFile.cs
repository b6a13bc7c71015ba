using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the sound table. The sound work replaces this file whole.
public sealed class SoundFile : Component
{
    public enum SoundType { COLLIDED = 0 }
    private static SoundFile? m_Instance;
    public static SoundFile? P_Inst => m_Instance;
    protected override void OnCreate() => m_Instance = this;
}
