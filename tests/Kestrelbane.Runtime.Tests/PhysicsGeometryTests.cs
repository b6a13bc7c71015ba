/*
 * Checks ShapeGeometry, which turns a collider's size, offset, scale and place relative to its
 * body into a circle radius or the corners and normals of a box. The Box helper gathers the
 * numbers into Inputs, with angles given in degrees and passed on in radians. Results are compared
 * with hand-worked values or, for boxes, with properties any correct rectangle must have: side
 * lengths, signed area, and unit normals that point outward.
 */
using Kestrelbane.Runtime;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrelbane.Runtime.Tests;

/// <summary>A collider's shape on its body, from plain numbers: no host, no engine world.</summary>
// In the host collection: the allocation tests count process-wide collections, so nothing else may
// allocate beside them.
[Collection("host")]
public sealed class PhysicsGeometryTests
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// The last argument is the circle radius, zero here because a box does not use it.
    /// </summary>
    private static ShapeGeometry.Inputs Box(float w, float h, float sx = 1, float sy = 1, float ox = 0, float oy = 0,
        float relX = 0, float relY = 0, float relDeg = 0) =>
        new(relX, relY, relDeg * Deg, new Vec2(sx, sy), new Vec2(ox, oy), new Vec2(w, h), 0);

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-4f, expected + 1e-4f);

    [Theory]
    // body x, y, turn; collider x, y, turn; expected place on the body and turn (degrees)
    [InlineData(0, 0, 0, 2, 1, 30, 2, 1, 30)]
    [InlineData(1, 2, 90, 1, 3, 90, 1, 0, 0)]
    [InlineData(1, 2, 90, 0, 2, 45, 0, 1, -45)]
    [InlineData(-3, 0, 180, -1, 0, 0, -2, 0, -180)]
    public void A_childs_place_is_taken_in_the_frame_of_its_body(float bx, float by, float bdeg, float x, float y, float deg,
        float ex, float ey, float edeg)
    {
        // The offset from the body is turned back by the body's angle. In the second row (1, 3) -
        // (1, 2) = (0, 1), turned back 90 degrees, is (1, 0). Angles are simply subtracted, so the
        // last row expects -180, not 180.
        var (rx, ry, ra) = ShapeGeometry.Relative(bx, by, bdeg, x, y, deg);
        Near(ex, rx);
        Near(ey, ry);
        Near(edeg * Deg, ra);
    }

    /// <summary>
    /// The larger axis is chosen by absolute value: 0.5 with scales 1 and -3 gives 1.5. A negative
    /// radius counts as positive, and a zero radius or scale is raised to MinExtent.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 1, 0.5f)]
    [InlineData(0.5f, 2, 1, 1f)]
    [InlineData(0.5f, 1, -3, 1.5f)]
    [InlineData(-0.5f, 1, 1, 0.5f)]
    [InlineData(0, 1, 1, ShapeGeometry.MinExtent)]
    [InlineData(0.5f, 0, 0, ShapeGeometry.MinExtent)]
    public void A_circle_scales_with_the_larger_axis_and_never_vanishes(float radius, float sx, float sy, float expected)
    {
        var i = new ShapeGeometry.Inputs(0, 0, 0, new Vec2(sx, sy), default, default, radius);
        Near(expected, ShapeGeometry.CircleRadius(i));
    }

    [Fact]
    public void The_offset_is_scaled_then_turned_with_the_collider()
    {
        // offset (1, 0) scaled by (2, 1) is (2, 0); the collider sits at (3, 4) on the body, turned a quarter
        var c = ShapeGeometry.Centre(Box(1, 1, sx: 2, ox: 1, relX: 3, relY: 4, relDeg: 90));
        // The quarter turn takes (2, 0) to (0, 2), which added to (3, 4) gives (3, 6).
        Near(3, c.X);
        Near(6, c.Y);
    }

    /// <summary>
    /// The third row mirrors the box with scale -1, which would reverse the corner order if the
    /// sign were carried through to them.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float> Boxes => new()
    {
        // w, h, scale x, y, offset x, y, place x, y, turn
        { 2, 1, 1, 1, 0, 0, 0, 0, 0 },
        { 2, 1, 1.5f, 0.5f, 1, 0, 0, 0, 0 },
        { 1, 3, -1, 1, 0, 0.5f, 2, -1, 30 },
        { 0.2f, 0.2f, 0.7f, 0.7f, 0, 0, 0, 0, 250 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_has_its_scaled_size_counter_clockwise_corners_and_outward_unit_normals(float w, float h, float sx, float sy,
        float ox, float oy, float relX, float relY, float relDeg)
    {
        var i = Box(w, h, sx, sy, ox, oy, relX, relY, relDeg);
        var corners = new AVec[4];
        var normals = new AVec[4];
        ShapeGeometry.Box(i, corners, normals);
        var c = ShapeGeometry.Centre(i);

        // Sizes are compared without sign, since a mirrored box is as wide as a plain one.
        float width = MathF.Abs(w * sx), height = MathF.Abs(h * sy);
        Near(width, Length(corners[1] - corners[0]));
        Near(height, Length(corners[2] - corners[1]));
        // Area is signed, so this fails on clockwise corners even when their sides are right.
        Near(width * height, Area(corners));
        for (int k = 0; k < 4; k++)
        {
            var edge = corners[(k + 1) % 4] - corners[k];
            Near(1, Length(normals[k]));
            // Normal k belongs to the edge from corner k to the next, wrapping from 3 to 0, and
            // must be at right angles to it.
            Near(0, Dot(normals[k], edge));
            Assert.True(Dot(normals[k], corners[k] - c) > 0, $"normal {k} points inward");
        }
        // the corners' middle is the centre
        Near(c.X, (corners[0].X + corners[2].X) / 2);
        Near(c.Y, (corners[0].Y + corners[2].Y) / 2);
    }

    [Fact]
    public void A_box_of_size_zero_keeps_a_sliver_the_engine_can_collide()
    {
        var corners = new AVec[4];
        var normals = new AVec[4];
        ShapeGeometry.Box(Box(0, 1, sy: 0), corners, normals);
        // The width is zero by size and the height by scale; both come out as twice MinExtent, so
        // the minimum applies to half a side.
        Near(2 * ShapeGeometry.MinExtent, Length(corners[1] - corners[0]));
        Near(2 * ShapeGeometry.MinExtent, Length(corners[2] - corners[1]));
    }

    [Fact]
    public void Inputs_are_the_same_only_when_every_number_is()
    {
        var a = Box(1, 2, 1, 1, 0.5f, 0, 1, 1, 10);
        Assert.True(a.SameAs(Box(1, 2, 1, 1, 0.5f, 0, 1, 1, 10)));
        // Each check from here changes one number of a: the y scale, then the turn, then the
        // radius.
        Assert.False(a.SameAs(Box(1, 2, 1, 1.01f, 0.5f, 0, 1, 1, 10)));
        Assert.False(a.SameAs(Box(1, 2, 1, 1, 0.5f, 0, 1, 1, 11)));
        Assert.False(a.SameAs(new ShapeGeometry.Inputs(a.RelX, a.RelY, a.RelAngle, a.Scale, a.Offset, a.Size, 0.5f)));
    }

    private static float Length(AVec v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);
    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    /// <summary>
    /// Sums the cross products of neighbouring corners, the last paired with the first. For the
    /// unit square (0,0), (1,0), (1,1), (0,1) they are 0, 1, 1 and 0, so the area is 1.
    /// </summary>
    private static float Area(AVec[] p)
    {
        float a = 0;
        for (int k = 0; k < p.Length; k++)
        {
            var q = p[(k + 1) % p.Length];
            a += p[k].X * q.Y - q.X * p[k].Y;
        }
        return a / 2; // positive: counter-clockwise
    }
}
