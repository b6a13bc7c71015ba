using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// A block that moves and turns at set rates, shuttles between its forward and reverse motion on touching
/// a "Wall" or "StopBlock" (at most once per physics step), and pulses its scale between two factors.
/// </summary>
public sealed class MoveBlockScript : Component
{
    public RigidBody? m_Rb;
    public bool u_PassThroughWallFlag;
    public float u_Omega;
    public float u_ReverseOmega;
    public Vec2 u_Velocity = new(0, 0);
    public int m_MoveDirection;
    public Vec2 u_ReverseVelocity = new(0, 0);
    public float u_ScaleSpeed;
    public float u_ScaleKeisuMin = 1;
    public float u_ScaleKeisuMax = 10;
    public float m_ScaleKeisu = 1;
    public Vec3 m_StartScale = new(1, 1, 1);
    public int m_KakudaiHoukou;
    public int m_AlreadyCollideFlag;

    protected override void OnCreate() => initialise();

    internal void initialise()
    {
        m_AlreadyCollideFlag = 0;
        string name = u_PassThroughWallFlag ? "PassThroughMoveBlock" : "MoveBlock";
        SceneObject.Tag = name;
        SceneObject.LayerName = name;
        m_Rb = GetComponent<RigidBody>();
        if (m_Rb != null)
        {
            m_Rb.AngularVelocity = u_Omega;
            m_Rb.Velocity = u_Velocity;
            m_Rb.LinearDrag = 0;
            m_Rb.AngularDrag = 0;
        }
        m_MoveDirection = 0;
        m_ScaleKeisu = 1;
        m_StartScale = Transform.LocalScale;
        m_KakudaiHoukou = 0;
    }

    protected override void OnFixedStep() => scaleStep(GameTime.FixedStep);

    /// <summary>One physics step: the reversal guard is lifted and the scale factor moves on.</summary>
    internal void scaleStep(float dt)
    {
        m_AlreadyCollideFlag = 0;
        float step = MathF.Abs(u_ScaleSpeed) * dt;
        if (m_KakudaiHoukou != 0)
        {
            m_ScaleKeisu -= step;
            if (m_ScaleKeisu < u_ScaleKeisuMin) m_KakudaiHoukou = 0;
        }
        else
        {
            m_ScaleKeisu += step;
            if (m_ScaleKeisu > u_ScaleKeisuMax) m_KakudaiHoukou = 1;
        }
        var target = new Vec3(m_ScaleKeisu * m_StartScale.X, m_ScaleKeisu * m_StartScale.Y, 1);
        // Setting an unchanged scale would still resize the colliders: skip it.
        if (Transform.LocalScale != target) Transform.LocalScale = target;
    }

    protected override void OnContact(in Contact contact) => touched(contact.Other);

    /// <summary>A touch of another object: a wall or stop block switches the motion, once per physics step.</summary>
    internal void touched(SceneObject other)
    {
        if (m_AlreadyCollideFlag == 1) return;
        string tag = other.Tag;
        if (tag != "Wall" && tag != "StopBlock") return;
        m_AlreadyCollideFlag = 1;
        if (m_MoveDirection != 0)
        {
            m_MoveDirection = 0;
            if (m_Rb != null)
            {
                m_Rb.Velocity = u_Velocity;
                m_Rb.AngularVelocity = u_Omega;
            }
        }
        else
        {
            m_MoveDirection = 1;
            if (m_Rb != null)
            {
                m_Rb.Velocity = u_ReverseVelocity;
                m_Rb.AngularVelocity = u_ReverseOmega;
            }
        }
    }
}
