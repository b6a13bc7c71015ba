using Kestrelbane.Runtime;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// Steering the plane during play: a drag moves it by 1.5 times the pointer's movement once the pointer
/// has left a small dead zone; the keys and the gamepad move it while no pointer is down.
/// </summary>
internal static class PlaySteering
{
    private const float DEAD_ZONE = 0.1f;
    private const float STEERING_GAIN = 1.5f;

    /// <summary>One frame of steering; the pointer is read at the screen depth of <paramref name="_controller"/>.</summary>
    public static void step(Transform _controller)
    {
        var cam = OrthoCamera.Main;
        if (cam == null) return;
        float depth = cam.WorldToScreen(_controller.WorldPosition).Z;
        Vec2 pointer = PointerInput.Position;
        // A proof's pointer is in the pixels of the screen it was recorded on (see ProofPlayback).
        var (w, h) = GameSession.Current.m_PointerScreen;
        Vec3 p = w > 0 ? cam.ScreenToWorld(new Vec3(pointer.X, pointer.Y, depth), w, h) : cam.ScreenToWorld(new Vec3(pointer.X, pointer.Y, depth));

        if (PointerInput.Pressed)
        {
            m_TouchingStatus = 1;
            m_FirstTouchPosX = p.X;
            m_FirstTouchPosY = p.Y;
        }
        else if (PointerInput.Released)
        {
            m_TouchingStatus = 0;
        }
        else if (PointerInput.Held)
        {
            switch (m_TouchingStatus)
            {
                case 0:
                    m_TouchingStatus = 1;
                    break;
                case 1:
                    if (MathF.Abs(p.X - m_FirstTouchPosX) > DEAD_ZONE || MathF.Abs(p.Y - m_FirstTouchPosY) > DEAD_ZONE)
                    {
                        m_LastTouchPosX = p.X;
                        m_LastTouchPosY = p.Y;
                        m_TouchingStatus = 2;
                    }
                    break;
                case 2:
                    dragStep(p);
                    break;
                default:
                    break;
            }
        }
        // The keys and the gamepad steer only while no finger or mouse button is down: a drag wins.
        if (!PointerInput.Held && !PointerInput.Pressed) keyStep();
    }

    /// <summary>
    /// The plane moves by the held direction (the bound keys, by default the arrows and WASD; the d-pad, the left stick; at most
    /// full speed, diagonals no faster), one fixed step's worth per frame, clamped to the field like a drag.
    /// </summary>
    private static void keyStep()
    {
        var plane = m_Plane;
        if (plane == null) return;
        float x = 0, y = 0;
        var keys = PlayerSettings.Current.m_Keys;
        if (keys.IsDown(InputAction.SteerLeft)) x -= 1;
        if (keys.IsDown(InputAction.SteerRight)) x += 1;
        if (keys.IsDown(InputAction.SteerUp)) y += 1;
        if (keys.IsDown(InputAction.SteerDown)) y -= 1;
        var pad = GamepadInput.Steering;
        x += pad.X;
        y += pad.Y;
        float len = MathF.Sqrt(x * x + y * y);
        if (len < 1e-4f) return;
        float step = GameControllerScript.KEY_STEERING_SPEED * GameTime.FixedStep / MathF.Max(1, len);
        Vec3 q = plane.Transform.WorldPosition;
        var n = new Vec3(q.X + x * step, q.Y + y * step, q.Z);
        PlaneScript.checkAndCorrectPos(ref n);
        PlaneScript.setPlaneColliderStringPos(n, q);
        plane.Transform.WorldPosition = n;
    }

    private static void dragStep(Vec3 p)
    {
        var plane = m_Plane;
        if (plane != null)
        {
            float dx = p.X - m_LastTouchPosX;
            float dy = p.Y - m_LastTouchPosY;
            Vec3 q = plane.Transform.WorldPosition;
            var n = new Vec3(q.X + STEERING_GAIN * dx, q.Y + STEERING_GAIN * dy, q.Z);
            PlaneScript.checkAndCorrectPos(ref n);
            PlaneScript.setPlaneColliderStringPos(n, q);
            plane.Transform.WorldPosition = n;
        }
        m_LastTouchPosX = p.X;
        m_LastTouchPosY = p.Y;
    }
}
