using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// A carrier that turns steadily and carries the blocks placed under it: 90° per second of fixed steps,
/// advanced once per rendered frame (so it also turns while play is frozen).
/// </summary>
public sealed class MoveBlockEmptyScript : Component
{
    public float m_Th;
    public float m_Omega;

    protected override void OnCreate()
    {
        m_Omega = 90;
        m_Th = Transform.EulerZ;
    }

    protected override void OnFrame()
    {
        m_Th += m_Omega * GameTime.FixedStep;
        Transform.WorldRotation = m_Th;
    }
}
