/*
 * Runs particle effects from a fixed pool held by the current GameSession. instantiateAllParticles
 * fills the pool and must run first, since until then ScriptAt gives null for each slot and a
 * burst places nothing. The burst methods pass their counts and ranges to Burst, which draws an
 * angle, speed and size per piece and calls addParticle to claim a slot and set it up. m_Status
 * carries a slot's state between these calls and resetParticles.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// One pooled effect particle, and the pool of 300 behind the static operations. A placed particle flies
/// under physics alone until the next level load frees the whole pool; bursts place up to Count particles
/// in the next free slots and drop the rest.
/// </summary>
public sealed class ParticleScript : Component
{
    /// <summary>
    /// 0 while the slot is free, 1 from placement until resetParticles; addParticle skips a slot
    /// with any value but 0.
    /// </summary>
    public int m_Status;
    public float m_Alpha = 255;
    public float m_AlphaSpeed;

    private SpriteRenderer? m_SpriteRenderer;
    private RigidBody? m_Rb;
    private BoxCollider? m_BoxCollider;
    private CircleCollider? m_CircleCollider;
    /// <summary>
    /// One entry per child object, in child order; null where that child has no SpriteRenderer.
    /// </summary>
    private SpriteRenderer?[] m_ChildRenderers = [];

    /// <summary>
    /// Looks the components up once, so that placing a particle needs no search; those missing from
    /// the object stay null and are skipped later.
    /// </summary>
    protected override void OnCreate()
    {
        m_SpriteRenderer = GetComponent<SpriteRenderer>();
        m_Rb = GetComponent<RigidBody>();
        m_BoxCollider = GetComponent<BoxCollider>();
        m_CircleCollider = GetComponent<CircleCollider>();
        var children = SceneObject.Children;
        m_ChildRenderers = new SpriteRenderer?[children.Count];
        for (int i = 0; i < children.Count; i++) m_ChildRenderers[i] = children[i].GetComponent<SpriteRenderer>();
    }

    protected override void OnStart() => m_AlphaSpeed = 500;

    private static ParticleScript? ScriptAt(int i) => GameSession.Current.Particles.ScriptAt(i);

    /// <summary>Creates the 300 pooled particles (the first level load; once). Without a particle template nothing is made.</summary>
    public static void instantiateAllParticles() =>
        GameSession.Current.Particles.Fill(Global.m_ParticlePrefab, 0.035f, 20, static s => s.m_SpriteRenderer, static s =>
        {
            s.m_Status = 0;
            s.m_Alpha = 255;
            if (s.m_Rb != null) s.m_Rb.Mass = 0.01f;
        });

    /// <summary>Frees every particle (level loading); the only way a particle is freed.</summary>
    public static void resetParticles() => GameSession.Current.Particles.FreeAll(static s => s.m_Status = 0);

    /// <summary>Places one particle in the first free slot; a full pool drops it.</summary>
    public static void addParticle(float _posX, float _posY, float _speed, float _th, float _size, float _lengthScale,
        ShootBlockScript.MissileShape _shape, BlockColor _missileColor, bool _collideFlag)
    {
        // Degrees to radians (pi / 180). With _th = 90 the cosine is about 0 and the sine 1, so
        // the particle flies along +Y at _speed.
        float rad = _th * 0.017453292f;
        float s = MathF.Sin(rad);
        float c = MathF.Cos(rad);
        // Takes the lowest free slot. The bound must not exceed the pool's size, because ScriptAt
        // indexes the slot array directly.
        for (int i = 0; i < m_PARTICLE_NUM_MAX; i++)
        {
            var p = ScriptAt(i);
            if (p == null || p.m_Status != 0) continue;

            var o = p.SceneObject;
            p.m_Status = 1;
            o.SetActive(true);
            var t = o.Transform;
            t.WorldPosition = new Vec3(_posX, _posY, 0);
            if (p.m_Rb != null) p.m_Rb.Velocity = new Vec2(c * _speed, s * _speed);
            // Only local X is stretched, and the rotation below turns X into the flight direction:
            // size 0.5 with length scale 2 gives 1 along the path and 0.5 across.
            t.LocalScale = new Vec3(_size * _lengthScale, _size, 1);
            t.LocalRotation = _th;
            // A reused slot still has the collider of its last shape enabled, so both go off
            // before the one for this shape goes on.
            if (p.m_CircleCollider != null) p.m_CircleCollider.Enabled = false;
            if (p.m_BoxCollider != null) p.m_BoxCollider.Enabled = false;

            int colour = (int)_missileColor;
            // A colour outside the sprite tables gives a null sprite instead of an index out of
            // range.
            bool inTable = colour >= 0 && colour < m_MISSILE_COLOR_NUM_MAX;
            if (_shape == ShootBlockScript.MissileShape.BALL)
            {
                if (p.m_SpriteRenderer != null) p.m_SpriteRenderer.Sprite = inTable ? Global.m_MissileSpriteBall[colour] : null;
                if (p.m_CircleCollider != null) p.m_CircleCollider.Enabled = true;
            }
            else
            {
                if (p.m_BoxCollider != null) p.m_BoxCollider.Enabled = true;
            }
            p.m_Alpha = 255;
            if (_collideFlag)
            {
                o.Tag = "Particle";
                var session = GameSession.Current;
                // A negative index means not looked up yet; the result is kept in the session for
                // later particles.
                if (session.m_LayerParticle < 0) session.m_LayerParticle = PhysicsSettings.Current.LayerIndex("Particle");
                o.Layer = session.m_LayerParticle;
            }
            else
            {
                o.Tag = "NoCollideParticle";
                var session = GameSession.Current;
                if (session.m_LayerNoCollide < 0) session.m_LayerNoCollide = PhysicsSettings.Current.LayerIndex("NoCollideParticle");
                o.Layer = session.m_LayerNoCollide;
            }
            // Each slot owns two sorting orders, one for itself and one for its children, so slots
            // never share one: slot 0 has 20 and 21, slot 1 has 22 and 23.
            if (p.m_SpriteRenderer != null) p.m_SpriteRenderer.SortingOrder = 20 + 2 * i;
            Sprite? square = inTable ? Global.m_MissileSpriteSquare[colour] : null;
            var renderers = p.m_ChildRenderers;
            for (int k = 0; k < renderers.Length; k++)
            {
                var r = renderers[k];
                if (r == null) continue;
                r.SortingOrder = 21 + 2 * i;
                r.Sprite = square;
            }
            // One call places one particle; without this return the loop would fill each remaining
            // free slot.
            return;
        }
    }

    private static void Burst(Vec3 _pos, int count, int speedMin, int speedMaxExclusive, float sizeMin, float sizeMax, BlockColor color)
    {
        for (int n = 0; n < count; n++)
        {
            int th = RandomNumbers.Int(0, 360);
            // Whole-number speeds with the upper bound left out: 1 and 15 give 1 to 14.
            float speed = RandomNumbers.Int(speedMin, speedMaxExclusive);
            float size = RandomNumbers.Float(sizeMin, sizeMax);
            addParticle(_pos.X, _pos.Y, speed, th, size, 1, ShootBlockScript.MissileShape.SQUARE, color, true);
        }
    }

    /// <summary>10 small yellow pieces where a player missile hit something.</summary>
    public static void addParticlesByWallCollision(Vec3 _pos) => Burst(_pos, 10, 1, 15, 0.3f, 0.6f, BlockColor.YELLOW);

    /// <summary>
    /// 100 pieces with speeds from 5 to 34, the largest of them three times the size of the
    /// smallest.
    /// </summary>
    public static void addParticlesByGoal(Vec3 _pos, BlockColor _color) => Burst(_pos, 100, 5, 35, 0.5f, 1.5f, _color);

    /// <summary>150 pieces where the plane burst.</summary>
    public static void addParticlesByPlaneExplosion(Vec3 _pos, BlockColor _color) => Burst(_pos, 150, 1, 15, 0.2f, 1.0f, _color);

    /// <summary>30 yellow pieces where a shooter took damage.</summary>
    public static void addParticlesByDamage(Vec3 _pos) => Burst(_pos, 30, 1, 30, 0.5f, 1.0f, BlockColor.YELLOW);

    public static void addParticlesByExplosion(Vec3 _pos, BlockColor _color) => Burst(_pos, 50, 10, 30, 0.5f, 1.0f, _color);
}
