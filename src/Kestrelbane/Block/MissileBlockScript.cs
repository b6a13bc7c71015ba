using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// One pooled missile, and the pool of 500 behind the static operations. A missile is free (m_Status 0,
/// inactive) or in flight (m_Status 1, active); placements take the first free slot from slot 0 upwards,
/// a full pool drops the request. Nothing here allocates once the pool exists.
/// </summary>
public sealed class MissileBlockScript : Component
{
    public int m_Status;
    public bool m_VanishFlag = true;

    // Cached on creation: the root's renderer and body, and the grandchildren that show the colour.
    private SpriteRenderer? m_SpriteRenderer;
    private RigidBody? m_Rb;
    private SpriteRenderer?[] m_InnerRenderers = [];
    private Transform[] m_InnerTransforms = [];

    /// <summary>The root's sprite renderer (the white frame).</summary>
    public SpriteRenderer? P_SpriteRenderer => m_SpriteRenderer;

    protected override void OnCreate()
    {
        m_SpriteRenderer = GetComponent<SpriteRenderer>();
        m_Rb = GetComponent<RigidBody>();
        int n = 0;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++) n += children[i].Children.Count;
        m_InnerRenderers = new SpriteRenderer?[n];
        m_InnerTransforms = new Transform[n];
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var grand = children[i].Children;
            for (int j = 0; j < grand.Count; j++)
            {
                m_InnerRenderers[k] = grand[j].GetComponent<SpriteRenderer>();
                m_InnerTransforms[k] = grand[j].Transform;
                k++;
            }
        }
    }

    private static MissileBlockScript? ScriptAt(int i) => GameSession.Current.Missiles.ScriptAt(i);

    /// <summary>Creates the 500 pooled missiles (the first level load; once). Without a missile template nothing is made.</summary>
    public static void instantiateAllMissileBlocks() =>
        GameSession.Current.Missiles.Fill(Global.m_MissileBlockPrefab, 0.7f, 10, static s => s.m_SpriteRenderer, static s =>
        {
            s.m_Status = 0;
            s.m_VanishFlag = true;
        });

    /// <summary>Frees every slot, in flight or not (level loading).</summary>
    public static void resetMissiles() => GameSession.Current.Missiles.FreeAll(static s => s.m_Status = 0);

    /// <summary>
    /// Places one missile in the first free slot: position, velocity along th (degrees), scale size × length by
    /// size, turned by th, sorting orders from the slot, the colour in the inner sprites. Shape, type and the
    /// pass-through flag are accepted and not used. A full pool drops the request.
    /// </summary>
    public static void setMissileBlock(float _posX, float _posY, float _speed, float _th, float _size, float _length,
        ShootBlockScript.MissileShape _shape, BlockColor _missileColor, ShootBlockScript.MissileType _missileType,
        bool _vanishFlag, bool _passThroughFlag)
    {
        float rad = _th * 0.017453292f;
        float s = MathF.Sin(rad);
        float c = MathF.Cos(rad);
        int sortBase = 20 - 500 * (int)_size;

        for (int i = 0; i < m_MISSILE_BLOCK_NUM_MAX; i++)
        {
            var m = ScriptAt(i);
            if (m == null || m.m_Status != 0) continue;

            var o = m.SceneObject;
            m.m_Status = 1;
            m.m_VanishFlag = _vanishFlag;
            // Placed while still out of play, then brought in: its body enters the physics once, where it belongs.
            var t = o.Transform;
            t.WorldPosition = new Vec3(_posX, _posY, 0);
            if (m.m_Rb != null) m.m_Rb.Velocity = new Vec2(c * _speed, s * _speed);
            var scale = new Vec3(_size * _length, _size, 1);
            if (t.LocalScale != scale) t.LocalScale = scale; // an unchanged scale keeps the collider as it is
            t.LocalRotation = _th;
            o.SetActive(true);
            if (m.m_SpriteRenderer != null) m.m_SpriteRenderer.SortingOrder = sortBase + 2 * i;

            int colour = (int)_missileColor;
            Sprite? sprite = colour >= 0 && colour < m_MISSILE_COLOR_NUM_MAX ? Global.m_MissileSpriteSquare[colour] : null;
            var innerScale = new Vec3(1f - 0.4f / _length / _size, 1f - 0.4f / _size, 1);
            var renderers = m.m_InnerRenderers;
            for (int k = 0; k < renderers.Length; k++)
            {
                var r = renderers[k];
                if (r != null)
                {
                    r.SortingOrder = sortBase + 2 * i + 1;
                    r.Sprite = sprite;
                }
                var it = m.m_InnerTransforms[k];
                if (it.LocalScale != innerScale) it.LocalScale = innerScale;
            }
            return;
        }
    }

    /// <summary>True once the missile's centre lies beyond an edge of the field by more than 1.1 × half its larger scale.</summary>
    public bool checkOutSide()
    {
        var scale = Transform.LocalScale;
        float m = (scale.X > scale.Y ? scale.X : scale.Y) * 1.1f * 0.5f;
        float halfW = Global.m_ScreenWidth / 2;
        float halfH = Global.m_ScreenHeight / 2;
        var p = Transform.WorldPosition;
        return p.X > halfW + m || p.X < -halfW - m || p.Y > halfH + m || p.Y < -halfH - m;
    }

    private void ReturnToPool()
    {
        m_Status = 0;
        SceneObject.SetActive(false);
    }

    protected override void OnFixedStep()
    {
        if (checkOutSide()) ReturnToPool();
    }

    protected override void OnContact(in Contact contact) => touched(contact.Other);

    /// <summary>The contact rules, by the missile's own tag, then the other object's.</summary>
    internal void touched(SceneObject other)
    {
        string tag = SceneObject.Tag;
        if (tag == "MissileBlock")
        {
            if (other.Tag == "Plane") return;
            if (other.Tag == "Wall" && m_VanishFlag) ReturnToPool();
        }
        else if (tag == "MyMissileBlock")
        {
            var pos = Transform.WorldPosition;
            if (other.Tag == "ShootBlock")
            {
                var shooter = other.GetComponent<ShootBlockScript>();
                shooter?.applyDamage(1, pos);
            }
            else
            {
                ParticleScript.addParticlesByWallCollision(pos);
            }
            ReturnToPool();
        }
    }
}
