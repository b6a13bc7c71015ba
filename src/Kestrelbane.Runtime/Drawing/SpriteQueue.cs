using System.Runtime.CompilerServices;

namespace Kestrelbane.Runtime;

/// <summary>
/// The live sprite renderers of a scene in drawing order: by sorting order, then by creation order.
/// The arrays are kept between frames, so collecting allocates nothing once they are big enough.
/// </summary>
internal sealed class SpriteQueue
{
    private long[] _keys = new long[2048];
    private SpriteRenderer[] _items = new SpriteRenderer[2048];

    public int Count { get; private set; }
    public SpriteRenderer this[int i] => _items[i];

    public void Collect(Scene scene)
    {
        int n = 0;
        var objects = scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyPending) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                if (comps[j] is not SpriteRenderer r || !r.IsLive || r.Sprite == null || r.Colour.A <= 0) continue;
                if (n == _items.Length)
                {
                    Array.Resize(ref _items, n * 2);
                    Array.Resize(ref _keys, n * 2);
                }
                _items[n] = r;
                // Sorting order in the high half, creation order in the low half: one signed compare orders both.
                _keys[n] = ((long)r.SortingOrder << 32) | (uint)r.Order;
                n++;
            }
        }
        // Stale references past the end would keep destroyed objects alive.
        for (int i = n; i < Count; i++) _items[i] = null!;
        Count = n;
        if (n > 1 && !IsSorted(n)) Array.Sort(_keys, _items, 0, n);
    }

    private bool IsSorted(int n)
    {
        for (int i = 1; i < n; i++) if (_keys[i - 1] > _keys[i]) return false;
        return true;
    }
}

/// <summary>World units to window pixels for the current camera and picture placement: a scale, a y flip and an offset.</summary>
internal readonly struct WorldToWindow
{
    public readonly float K, Ox, Oy;

    public WorldToWindow(float k, float ox, float oy) { K = k; Ox = ox; Oy = oy; }

    /// <summary>The camera's view: its height fills the picture, its position is the picture's centre.</summary>
    public static WorldToWindow For(in PictureBox box, Vec3 cameraPosition, float orthographicSize)
    {
        float k = box.Height / (2f * (orthographicSize > 0 ? orthographicSize : 5));
        return new WorldToWindow(k, box.X + box.Width * 0.5f - k * cameraPosition.X, box.Y + box.Height * 0.5f + k * cameraPosition.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vec2 Apply(float wx, float wy) => new(K * wx + Ox, Oy - K * wy);

    /// <summary>
    /// The four window corners of a sprite of the given world size centred on its object, in the order
    /// top-left, bottom-left, bottom-right, top-right of the sprite's own picture.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Corners(in Affine2 m, float halfWidth, float halfHeight, out Vec2 topLeft, out Vec2 bottomLeft, out Vec2 bottomRight, out Vec2 topRight)
    {
        float ax = m.A * halfWidth, bx = m.B * halfWidth; // the local x half-axis in world units
        float cx = m.C * halfHeight, dy = m.D * halfHeight; // the local y half-axis
        topLeft = Apply(m.Tx - ax + cx, m.Ty - bx + dy);
        bottomLeft = Apply(m.Tx - ax - cx, m.Ty - bx - dy);
        bottomRight = Apply(m.Tx + ax - cx, m.Ty + bx - dy);
        topRight = Apply(m.Tx + ax + cx, m.Ty + bx + dy);
    }
}
