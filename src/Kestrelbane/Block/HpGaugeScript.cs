using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>A bar whose length shows hit points against a maximum; its left end stays put.</summary>
public sealed class HpGaugeScript : Component
{
    public SceneObject? u_Gauge;
    public float m_GaugeLenMax;
    public float m_Hp;
    public float m_HpMax;

    protected override void OnCreate() => initialise();

    /// <summary>The creation step: the bar's full length, full hit points, the bar drawn.</summary>
    internal void initialise()
    {
        m_GaugeLenMax = u_Gauge != null ? u_Gauge.Transform.LocalScale.X : 0;
        m_Hp = 10;
        m_HpMax = 10;
        refreshGauge();
    }

    public void refreshGauge()
    {
        if (u_Gauge == null) return;
        float len = m_GaugeLenMax * (m_Hp / m_HpMax);
        var t = u_Gauge.Transform;
        t.LocalScale = new Vec3(len, t.LocalScale.Y, 1);
        var p = Transform.WorldPosition;
        t.WorldPosition = new Vec3(p.X - m_GaugeLenMax / 2 + len / 2, p.Y, 0);
    }
}
