using Kestrelbane.Runtime;

namespace Kestrelbane;

// Placeholder: the play-field work replaces this file whole.
public sealed class ParticleScript : Component
{
    public int m_Status;
    public static void instantiateAllParticles() { }
    public static void resetParticles() { }
    public static void addParticlesByPlaneExplosion(Vec3 _pos, Constants.BlockColor _color) { }
    public static void addParticlesByWallCollision(Vec3 _pos) { }
    public static void addParticlesByDamage(Vec3 _pos) { }
}
