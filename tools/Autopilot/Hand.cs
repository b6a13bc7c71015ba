using Kestrelbane.Runtime;

namespace Kestrelbane.Autopilot;

/// <summary>
/// The autopilot's finger: it turns a wished plane position into pointer presses, moves and releases
/// in screen pixels, and lets the game's own steering move the plane (1.5 times the pointer's travel,
/// after the pointer has left the dead zone around where it went down). It never places the plane.
/// Pixels are whole quarters, which a recorded script writes exactly.
/// </summary>
public sealed class Hand
{
    /// <summary>The game's steering: the plane moves this many times the pointer's travel.</summary>
    public const float SteeringGain = 1.5f;
    /// <summary>The game's dead zone in world units: a press moves nothing until the pointer has gone this far on one axis.</summary>
    public const float DeadZone = 0.1f;

    private enum Grip { Up, Down, Steering }

    private readonly GameHost _host;
    private Grip _grip;
    private Vec2 _px;

    public Hand(GameHost host) => _host = host;

    /// <summary>Pixels per world unit of the main camera.</summary>
    private static float PixelsPerUnit(OrthoCamera cam) => ScreenInfo.Height / (2f * cam.OrthographicSize);

    /// <summary>True while the pointer is down and past the dead zone: a move now moves the plane.</summary>
    public bool Steering => _grip == Grip.Steering;

    public int Presses { get; private set; }

    /// <summary>
    /// Sets the pointer for the next frame so that the plane, now at <paramref name="plane"/>, goes toward
    /// <paramref name="wish"/>. Returns where the steering will put the plane (its own position while the
    /// finger is still getting hold).
    /// </summary>
    public Vec2 Reach(Vec2 plane, Vec2 wish)
    {
        var cam = OrthoCamera.Main;
        if (cam == null) return plane;
        float ppu = PixelsPerUnit(cam);
        var centre = cam.WorldToScreen(Vec3.Zero);
        // where the pointer sits for a plane at q: the plane's offset from the middle, over the gain
        Vec2 Home(Vec2 q) => new(Quarter(centre.X + q.X * ppu / SteeringGain), Quarter(centre.Y + q.Y * ppu / SteeringGain));
        float dz = MathF.Ceiling(DeadZone * ppu * 1.25f) + 1;

        switch (_grip)
        {
            case Grip.Up:
                {
                    var h = Home(plane);
                    float y = h.Y - dz >= 1 ? h.Y - dz : h.Y + dz;
                    _px = new Vec2(h.X, y);
                    _host.PointerPress(_px.X, _px.Y);
                    _grip = Grip.Down;
                    Presses++;
                    return plane;
                }
            case Grip.Down:
                // out of the dead zone: from here on the pointer's travel moves the plane
                _px = Home(plane);
                _host.PointerMove(_px.X, _px.Y);
                _grip = Grip.Steering;
                return plane;
            default:
                {
                    float dx = TowardZero((wish.X - plane.X) * ppu / SteeringGain);
                    float dy = TowardZero((wish.Y - plane.Y) * ppu / SteeringGain);
                    var next = new Vec2(_px.X + dx, _px.Y + dy);
                    if (next.X < 1 || next.Y < 1 || next.X > ScreenInfo.Width - 1 || next.Y > ScreenInfo.Height - 1)
                    {
                        // the finger has reached the screen's edge: lift it and take hold again
                        _host.PointerRelease();
                        _grip = Grip.Up;
                        return plane;
                    }
                    if (next == _px) return plane;
                    var a = cam.ScreenToWorld(new Vec3(_px.X, _px.Y, 0));
                    var b = cam.ScreenToWorld(new Vec3(next.X, next.Y, 0));
                    _px = next;
                    _host.PointerMove(_px.X, _px.Y);
                    return new Vec2(plane.X + SteeringGain * (b.X - a.X), plane.Y + SteeringGain * (b.Y - a.Y));
                }
        }
    }

    private static float Quarter(float v) => MathF.Round(v * 4) / 4;

    /// <summary>Whole quarter pixels, rounded toward zero so the plane never goes faster than asked.</summary>
    private static float TowardZero(float v) => MathF.Truncate(v * 4) / 4;
}
