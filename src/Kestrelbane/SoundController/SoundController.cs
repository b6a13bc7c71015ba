using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the sound player. The sound work replaces this file whole.
public sealed class SoundController : Component
{
    private static SoundController? s_Instance;
    public static SoundController? P_Inst => s_Instance;
    public int P_SoundFlag { get; set; } = 1;

    protected override void OnCreate() => s_Instance = this;
    public void PlaySound(SoundFile.SoundType _type) { }
    public int ToggleSoundFlag() => P_SoundFlag = P_SoundFlag == 0 ? 1 : 0;
}
