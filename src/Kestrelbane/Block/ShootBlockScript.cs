using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// A shooter: fires volleys of missiles from the pool on a timed pattern (interval, on/off cycles, several
/// missiles spread over an angle, steady turning or swinging, random jitter) until the goal time has passed.
/// All counters and angles are 32-bit floats; the timing depends on it (six steps of 1/60 add up to
/// exactly the float 0.1, so the default interval fires every 7th step).
/// </summary>
public class ShootBlockScript : Component
{
    public enum MissileShape { SQUARE = 0, BALL = 1 }
    public enum MissileType { PLAYER = 0, ENEMY = 1 }

    /// <summary>Level loading sets it to 1; nothing reads it.</summary>
    public static int m_ShootFlag { get => GameSession.Current.m_ShootFlag; set => GameSession.Current.m_ShootFlag = value; }

    public Vec2 u_Velocity = new(0, 0);
    public float u_MissileSize = 3;
    public float u_MissileLength = 1;
    public MissileShape u_MissileShape = MissileShape.SQUARE;
    public BlockColor u_MissileColor = BlockColor.BLUE;
    public MissileType m_MissileType = MissileType.ENEMY;
    public bool u_MissileVanishFlag = true;
    public bool u_PassThroughWallFlag;
    public RigidBody? m_Rb;
    public Vec3 m_StartPos = new(0, 0, 0);
    public float u_Speed = 10;
    public float u_ShootInterval = 0.1f;
    public float u_StartTh;
    public float u_ShootThDelta;
    public bool u_SpeedRandomFlag;
    public float u_SpeedRandomRange;
    public bool u_ShootThRandomFlag;
    public float u_ShootThRandomRange;
    public float m_ShootTh;
    public float m_CountForShoot;
    public float u_OnTime = 2;
    public float u_OffTime;
    public float m_CountForOnOff;
    public float u_OnOffDeltaTh;
    public bool u_OnOffShootThRandomFlag;
    public float u_OnOffShootThRandomRange;
    public bool u_ExcludeLastFlag;
    public int u_ShootNumAtOnce = 1;
    public float m_DthAtOnce;
    public float u_KakudoAtOnce = 360;
    public bool u_SwingFlag;
    public int m_SwingDirection;
    public float u_ShootThSwingAmplitude = 30;
    public bool u_SwingFlagOnOff;
    public int m_SwingDirectionOnOff;
    public float u_ShootThSwingAmplitudeOnOff = 30;

    protected override void OnCreate() => initialise();

    /// <summary>The creation step: the body, tag and layer, the first angle and the spacing of a volley.</summary>
    internal void initialise()
    {
        m_StartPos = Transform.WorldPosition;
        m_Rb = GetComponent<RigidBody>();
        if (m_Rb != null)
        {
            m_Rb.LinearDrag = 0;
            m_Rb.AngularDrag = 0;
            m_Rb.GravityScale = 0;
            m_Rb.Velocity = u_Velocity;
        }
        SceneObject.Tag = "ShootBlock";
        SceneObject.LayerName = "ShootBlock";
        m_ShootTh = u_StartTh;
        m_CountForShoot = u_ShootInterval + 0.1f;
        if (u_ShootNumAtOnce == 1) m_DthAtOnce = 30;
        else if (u_ExcludeLastFlag) m_DthAtOnce = u_KakudoAtOnce / (float)u_ShootNumAtOnce;
        else m_DthAtOnce = u_KakudoAtOnce / (float)(u_ShootNumAtOnce - 1);
        m_SwingDirection = u_ShootThDelta > 0 ? 0 : 1;
        m_SwingDirectionOnOff = u_OnOffDeltaTh > 0 ? 0 : 1;
    }

    protected override void OnFixedStep() => fireStep(GameTime.FixedStep);

    /// <summary>A random half-range: the range halved and truncated toward zero.</summary>
    private static int HalfRange(float range) => (int)(range * 0.5f);

    /// <summary>One physics step of the firing pattern, dt seconds long.</summary>
    internal void fireStep(float dt)
    {
        if (Global.m_After30secFlag) return;
        float a = m_ShootTh;
        m_CountForOnOff += dt;
        m_CountForShoot += dt;

        if (m_CountForOnOff < u_OnTime)
        {
            if (m_CountForShoot <= u_ShootInterval) return;
            m_CountForShoot = 0;
            int n = u_ShootNumAtOnce;
            if (n == 1) shoot(a);
            else
            {
                for (int i = 0; i < n; i++) shoot(a - u_KakudoAtOnce * 0.5f + m_DthAtOnce * i);
            }

            if (!u_SwingFlag) a += u_ShootThDelta;
            else if (m_SwingDirection == 0)
            {
                a += MathF.Abs(u_ShootThDelta);
                if (a > u_StartTh + u_ShootThSwingAmplitude) m_SwingDirection = 1;
            }
            else
            {
                a -= MathF.Abs(u_ShootThDelta);
                if (a < u_StartTh - u_ShootThSwingAmplitude) m_SwingDirection = 0;
            }
        }
        else if (m_CountForOnOff <= u_OnTime + u_OffTime)
        {
            return; // the pause: nothing changes but the counters
        }
        else
        {
            m_CountForOnOff = 0;
            if (!u_SwingFlagOnOff)
            {
                int h = HalfRange(u_OnOffShootThRandomRange);
                a += u_OnOffDeltaTh + RandomNumbers.Int(-h, h);
            }
            else
            {
                float d = u_OnOffDeltaTh;
                if (u_OnOffShootThRandomFlag)
                {
                    int h = HalfRange(u_OnOffShootThRandomRange);
                    d += RandomNumbers.Int(-h, h);
                }
                if (m_SwingDirectionOnOff == 0)
                {
                    a += MathF.Abs(d);
                    if (a > u_StartTh + u_ShootThSwingAmplitudeOnOff) m_SwingDirectionOnOff = 1;
                }
                else
                {
                    a -= MathF.Abs(d);
                    if (a < u_StartTh - u_ShootThSwingAmplitudeOnOff) m_SwingDirectionOnOff = 0;
                }
            }
        }
        m_ShootTh = a;
    }

    /// <summary>Fires one missile from the shooter's centre at the angle, with the shooter's jitter.</summary>
    protected void shoot(float _shootTh)
    {
        float th = _shootTh;
        if (u_ShootThRandomFlag)
        {
            int h = HalfRange(u_ShootThRandomRange);
            th += RandomNumbers.Int(-h, h);
        }
        float speed = u_Speed;
        if (u_SpeedRandomFlag) speed += RandomNumbers.Float(0, u_SpeedRandomRange);
        var p = Transform.WorldPosition;
        MissileBlockScript.setMissileBlock(p.X, p.Y, speed, th, u_MissileSize, u_MissileLength, u_MissileShape,
            u_MissileColor, m_MissileType, u_MissileVanishFlag, false);
    }

    /// <summary>A hit by a player missile: a burst of damage particles there. Shooters have no hit points.</summary>
    public void applyDamage(float _hpDamage, Vec3 _pos) => ParticleScript.addParticlesByDamage(_pos);
}
