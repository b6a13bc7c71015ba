using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the play-field work replaces this file whole.
public sealed class ShootBlockScript : Component
{
    public enum MissileShape { SQUARE = 0, BALL = 1 }
    public enum MissileType { PLAYER = 0, ENEMY = 1 }
    public static int m_ShootFlag;
    public void applyDamage(float _hpDamage, Vec3 _pos) { }
}
