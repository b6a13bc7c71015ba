using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrelbane.Runtime;

/// <summary>
/// A collider's shape on its engine body, from plain numbers: where the collider's object sits on the body's
/// object, the world scale, and the collider's offset, box size or radius. Pure functions; the physics world
/// writes their results into the engine's shapes in place.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>No side or radius gets smaller than this: the engine cannot collide a shape of size zero.</summary>
    public const float MinExtent = 0.0005f;
    private const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Everything a shape is built from. Angles in radians.</summary>
    public readonly struct Inputs
    {
        public Inputs(float relX, float relY, float relAngle, Vec2 scale, Vec2 offset, Vec2 size, float radius)
        {
            RelX = relX; RelY = relY; RelAngle = relAngle; Scale = scale; Offset = offset; Size = size; Radius = radius;
        }

        /// <summary>The collider's object relative to the body's object, in the body's frame.</summary>
        public readonly float RelX, RelY, RelAngle;
        /// <summary>The collider's object's world scale.</summary>
        public readonly Vec2 Scale;
        public readonly Vec2 Offset;
        /// <summary>A box's size before scaling (zero for a circle).</summary>
        public readonly Vec2 Size;
        /// <summary>A circle's radius before scaling (zero for a box).</summary>
        public readonly float Radius;

        public bool SameAs(in Inputs o) =>
            RelX == o.RelX && RelY == o.RelY && RelAngle == o.RelAngle && Scale.X == o.Scale.X && Scale.Y == o.Scale.Y
            && Offset == o.Offset && Size == o.Size && Radius == o.Radius;
    }

    /// <summary>The inputs of <paramref name="collider"/> on a body whose object is <paramref name="bodyTransform"/>.</summary>
    public static Inputs Of(Collider collider, Transform transform, Transform bodyTransform)
    {
        float relX = 0, relY = 0, relA = 0;
        if (transform != bodyTransform)
        {
            var bp = bodyTransform.WorldPosition;
            var cp = transform.WorldPosition;
            (relX, relY, relA) = Relative(bp.X, bp.Y, bodyTransform.WorldRotation, cp.X, cp.Y, transform.WorldRotation);
        }
        Vec2 size = collider is BoxCollider box ? box.Size : default;
        float radius = collider is CircleCollider circle ? circle.Radius : 0;
        return new Inputs(relX, relY, relA, transform.LossyScale, collider.Offset, size, radius);
    }

    /// <summary>A place and turn (degrees) in the frame of a body at another place and turn; the angle in radians.</summary>
    public static (float X, float Y, float Angle) Relative(float bodyX, float bodyY, float bodyDegrees, float x, float y, float degrees)
    {
        float ba = bodyDegrees * Deg2Rad;
        float dx = x - bodyX, dy = y - bodyY;
        float cos = MathF.Cos(ba), sin = MathF.Sin(ba);
        return (cos * dx + sin * dy, -sin * dx + cos * dy, degrees * Deg2Rad - ba);
    }

    /// <summary>The shape's centre on the body: the offset, scaled, turned with the collider's object.</summary>
    public static AVec Centre(in Inputs i)
    {
        float cos = MathF.Cos(i.RelAngle), sin = MathF.Sin(i.RelAngle);
        float ox = i.Offset.X * i.Scale.X, oy = i.Offset.Y * i.Scale.Y;
        return new AVec(i.RelX + cos * ox - sin * oy, i.RelY + sin * ox + cos * oy);
    }

    /// <summary>A circle's radius scales with the larger axis of the world scale.</summary>
    public static float CircleRadius(in Inputs i) =>
        MathF.Max(MathF.Abs(i.Radius) * MathF.Max(MathF.Abs(i.Scale.X), MathF.Abs(i.Scale.Y)), MinExtent);

    /// <summary>A box's four corners on the body, counter-clockwise from the lower left, and the outward normals
    /// of the edges that start at each corner, in the same order.</summary>
    public static void Box(in Inputs i, Span<AVec> corners, Span<AVec> normals)
    {
        var c = Centre(i);
        float hx = MathF.Max(MathF.Abs(i.Size.X * i.Scale.X) * 0.5f, MinExtent);
        float hy = MathF.Max(MathF.Abs(i.Size.Y * i.Scale.Y) * 0.5f, MinExtent);
        float cos = MathF.Cos(i.RelAngle), sin = MathF.Sin(i.RelAngle);
        corners[0] = Corner(c, -hx, -hy, cos, sin);
        corners[1] = Corner(c, hx, -hy, cos, sin);
        corners[2] = Corner(c, hx, hy, cos, sin);
        corners[3] = Corner(c, -hx, hy, cos, sin);
        normals[0] = new AVec(sin, -cos);
        normals[1] = new AVec(cos, sin);
        normals[2] = new AVec(-sin, cos);
        normals[3] = new AVec(-cos, -sin);
    }

    private static AVec Corner(AVec c, float x, float y, float cos, float sin) =>
        new(c.X + cos * x - sin * y, c.Y + sin * x + cos * y);
}
