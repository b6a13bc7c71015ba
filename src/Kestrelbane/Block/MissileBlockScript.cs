using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the play-field work replaces this file whole.
public sealed class MissileBlockScript : Component
{
    public int m_Status;
    public bool m_VanishFlag = true;

    public static void instantiateAllMissileBlocks() { }
    public static void resetMissiles() { }
    public static void setMissileBlock(float _posX, float _posY, float _speed, float _th, float _size, float _length,
        ShootBlockScript.MissileShape _shape, Constants.BlockColor _missileColor, ShootBlockScript.MissileType _missileType,
        bool _vanishFlag, bool _passThroughFlag) { }
}
