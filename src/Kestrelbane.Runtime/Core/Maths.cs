/*
 * Holds the small value types for positions, colours, rectangles and 2D placements. They are
 * mutable structs, so assigning one copies it and changing the copy leaves the source alone.
 * Equals goes through the == operator in each type that defines it, which compares the floats
 * exactly. Affine2 builds a placement from translation, rotation and scale, chains it with Then,
 * and maps points forth and back with Apply and InverseApply.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kestrelbane.Runtime;

/// <summary>A 2D vector in world units or pixels.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X;
    public float Y;

    public Vec2(float x, float y) { X = x; Y = y; }

    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.X * k, a.Y * k);
    public static Vec2 operator *(float k, Vec2 a) => new(a.X * k, a.Y * k);
    /// <summary>
    /// A zero divisor throws nothing; it gives infinite or NaN components.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float k) => new(a.X / k, a.Y / k);
    /// <summary>
    /// Exact comparison without a tolerance, so results of different calculations may differ in the
    /// last bit. A vector holding NaN is not equal even to itself, also through Equals.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}

/// <summary>A 3D vector; the game works in x and y and carries z along.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float X;
    public float Y;
    public float Z;

    public Vec3(float x, float y, float z = 0) { X = x; Y = y; Z = z; }

    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 One = new(1, 1, 1);

    public readonly Vec2 XY => new(X, Y);
    public readonly float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator *(Vec3 a, float k) => new(a.X * k, a.Y * k, a.Z * k);
    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
    /// <summary>
    /// Lets a Vec2 stand where a Vec3 is expected. The z becomes 0, so assigning a Vec2 over an
    /// existing Vec3 loses the z it carried.
    /// </summary>
    public static implicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0);

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y}, {Z})");
}

/// <summary>An RGBA colour, each channel 0..1.</summary>
public struct Colour : IEquatable<Colour>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Stores the channels as given, without clamping them to 0..1.
    /// </summary>
    public Colour(float r, float g, float b, float a = 1) { R = r; G = g; B = b; A = a; }

    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);

    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Colour WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Colour colour)
    {
        // Set before the checks, so a caller that ignores a false result gets white.
        colour = White;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and 0xFF fills the gap: "#102030"
        // reads as 0x102030 and becomes 0x102030FF. Both forms then have red in the top byte and
        // alpha in the lowest.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        colour = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static bool operator ==(Colour a, Colour b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    public static bool operator !=(Colour a, Colour b) => !(a == b);
    public readonly bool Equals(Colour other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Colour c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
}

/// <summary>An axis-aligned rectangle: X, Y is the lower-left corner (or top-left where a caller says so).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vec2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so a point on the shared edge of two adjacent rectangles is
    /// in both. A negative width or height contains nothing.
    /// </summary>
    public readonly bool Contains(Vec2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static bool operator ==(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rect r && this == r;
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"[{X}, {Y}, {Width} x {Height}]");
}

/// <summary>A 2D affine placement: rotation and scale in the 2x2 part, translation in (Tx, Ty).</summary>
internal struct Affine2
{
    public float A, B, C, D, Tx, Ty; // x' = A x + C y + Tx ; y' = B x + D y + Ty

    /// <summary>
    /// The fields not named here stay 0, which leaves points where they are.
    /// </summary>
    public static readonly Affine2 Identity = new() { A = 1, D = 1 };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Affine2 FromTrs(float tx, float ty, float degrees, float sx, float sy)
    {
        float r = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        // Scale acts first, then rotation, then translation. With 90 degrees, sx 2 and sy 1 the
        // terms are about A 0, B 2, C -1, D 0, so the point (1, 0) lands at (tx, ty + 2).
        return new Affine2 { A = cos * sx, B = sin * sx, C = -sin * sy, D = cos * sy, Tx = tx, Ty = ty };
    }

    /// <summary>this ∘ local: first local, then this.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Affine2 Then(in Affine2 local) => new()
    {
        A = A * local.A + C * local.B,
        B = B * local.A + D * local.B,
        C = A * local.C + C * local.D,
        D = B * local.C + D * local.D,
        Tx = A * local.Tx + C * local.Ty + Tx,
        Ty = B * local.Tx + D * local.Ty + Ty,
    };

    public readonly Vec2 Apply(Vec2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    public readonly Vec2 InverseApply(Vec2 p)
    {
        // For a placement from FromTrs this equals sx * sy, so it is zero when either scale is
        // zero.
        float det = A * D - B * C;
        // A flattened placement has no inverse; the zero vector is returned instead of dividing by
        // zero.
        if (det == 0) return Vec2.Zero;
        // Apply adds the translation last, so it has to come off first.
        float x = p.X - Tx, y = p.Y - Ty;
        // Multiplies by the inverse of the 2x2 part. With A 2, D 4, Tx 10 and the rest 0, the
        // point (14, 8) gives x 4, y 8 and det 8, hence (2, 2), which Apply maps back to (14, 8).
        return new((D * x - C * y) / det, (-B * x + A * y) / det);
    }
}
