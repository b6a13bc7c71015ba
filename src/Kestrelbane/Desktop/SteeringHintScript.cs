using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// The first-play steering hint on the HUD: the first time a player plays a level, a short note under
/// the time ("DRAG ANYWHERE TO STEER", the 1.5 times, the arrow keys) stays until they first steer — a
/// drag, a bound steering key or the gamepad. It is shown once per install: the settings file keeps that
/// it was seen (never the save files), written at that first steering input. It only shows and hides a label; play runs the same with it.
/// </summary>
public sealed class SteeringHintScript : Component
{
    public SceneObject? m_Hint;

    protected override void OnFrame()
    {
        bool show = !PlayerSettings.Current.m_SteeringHintShown && m_CurrentGameState == GameState.PLAYING;
        if (show && steered())
        {
            DesktopShell.steeringHintShown();
            show = false;
        }
        if (m_Hint != null && m_Hint.ActiveSelf != show) m_Hint.SetActive(show);
    }

    /// <summary>A steering input this frame: a drag under way, a steering key held, the stick or d-pad pushed.</summary>
    private static bool steered()
    {
        if (m_TouchingStatus == 2) return true;
        var keys = PlayerSettings.Current.m_Keys;
        if (keys.IsDown(InputAction.SteerLeft) || keys.IsDown(InputAction.SteerRight) || keys.IsDown(InputAction.SteerUp) || keys.IsDown(InputAction.SteerDown)) return true;
        var pad = GamepadInput.Steering;
        return pad.X != 0 || pad.Y != 0;
    }
}
