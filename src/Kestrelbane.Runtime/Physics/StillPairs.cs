using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Kestrelbane.Runtime;

/// <summary>
/// The engine collides only pairs with a dynamic body. Touches between static and kinematic bodies (a collider
/// placed by position against a wall) are found here. The in-play shapes of live still bodies are kept in an AABB
/// tree of their own (the engine's dynamic tree, holding only them); each still body that moved this step asks it
/// for the shapes near each of its own, and pairs that pass the layer filter and the shapes' world boxes are
/// tested with the engine's own manifold routines. A pair is reported once when it starts touching and kept
/// until it stops.
/// </summary>
internal sealed class StillPairs
{
    private struct Pair
    {
        public ShapeLink A, B;
        public long Key;
    }

    private readonly List<BodyLink> _still = new(256);
    private readonly List<BodyLink> _moved = new(64);
    private readonly List<Pair> _pairs = new(64);
    private readonly HashSet<long> _keys = new(256);
    private readonly ContactNotices _notices;
    /// <summary>The in-play shapes of live still bodies, by their world boxes as of the last test.</summary>
    private DynamicTree<ShapeLink> _tree = new();
    private readonly BroadPhaseQueryCallback _candidateCallback;
    // The shape whose neighbours the tree is being asked for, and its world box.
    private ShapeLink? _probe;
    private AABB _probeBox;

    public StillPairs(ContactNotices notices)
    {
        _notices = notices;
        _candidateCallback = OnCandidate;
        SizeTree();
        // the first removal from the set of pairs sets up its comparer (a small allocation): done here, not in play
        _keys.Add(-1);
        _keys.Remove(-1);
    }

    // The tree's nodes at their working size now: a level's walls, blocks, plane and string several times over.
    private void SizeTree()
    {
        Span<int> ids = stackalloc int[256];
        for (int i = 0; i < ids.Length; i++)
        {
            var box = new AABB(new AVec(10f * i, 0), new AVec(10f * i + 1, 1));
            ids[i] = _tree.AddProxy(ref box);
        }
        for (int i = ids.Length - 1; i >= 0; i--) _tree.RemoveProxy(ids[i]);
    }

    /// <summary>A new tree, as at the start (the physics starts afresh): every shape joins it again at the next test.</summary>
    public void Renew()
    {
        for (int i = 0; i < _still.Count; i++)
        {
            var h = _still[i];
            for (int j = 0; j < h.ShapeCount; j++) h.ShapeAt(j).StillProxy = -1;
        }
        _tree = new DynamicTree<ShapeLink>();
        SizeTree();
    }

    /// <summary>Live static and kinematic bodies (for tests).</summary>
    public int StillCount => _still.Count;

    /// <summary>Keeps the list of live static and kinematic bodies up to date with <paramref name="h"/>.</summary>
    public void Track(BodyLink h)
    {
        bool want = h.Live && h.Index >= 0 && h.Type != BodyType.Dynamic;
        if (want == (h.StillIndex >= 0)) return;
        if (want)
        {
            h.StillIndex = _still.Count;
            _still.Add(h);
        }
        else
        {
            for (int i = 0; i < h.ShapeCount; i++) Forget(h.ShapeAt(i));
            int last = _still.Count - 1;
            var moved = _still[last];
            _still[h.StillIndex] = moved;
            moved.StillIndex = h.StillIndex;
            _still.RemoveAt(last);
            h.StillIndex = -1;
        }
    }

    /// <summary>Takes a shape out of the tree (it leaves its body, or the body leaves the still ones).</summary>
    public void Forget(ShapeLink s)
    {
        if (s.StillProxy < 0) return;
        _tree.RemoveProxy(s.StillProxy);
        s.StillProxy = -1;
    }

    public void BeginStep() => _moved.Clear();

    /// <summary>A body that may have come to touch something this step: every kinematic one, a static one moved by the game.</summary>
    public void Moved(BodyLink h)
    {
        _moved.Add(h);
        h.StillMoved = true;
    }

    /// <summary>After the engine's step: drops pairs that stopped touching, then finds the new ones.</summary>
    public void Test()
    {
        for (int i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (StillTouching(p.A, p.B)) continue;
            _keys.Remove(p.Key);
            _pairs[i] = _pairs[^1];
            _pairs.RemoveAt(_pairs.Count - 1);
        }
        if (_moved.Count == 0) return;

        // Every still shape's world box now, in the tree (the ones that did not move have theirs: every body that
        // moves is synced in the step it moves, even when there is nothing to pair it with).
        Category inTree = Category.None;
        for (int i = 0; i < _still.Count; i++)
        {
            var h = _still[i];
            h.Body.GetTransform(out AXf xf);
            for (int j = 0; j < h.ShapeCount; j++)
            {
                var s = h.ShapeAt(j);
                if (!s.InPlay || s.Fixture == null) { Forget(s); continue; }
                inTree |= s.Fixture.CollisionCategories;
                if (s.StillProxy >= 0 && !h.StillMoved) continue;
                s.Fixture.Shape.ComputeAABB(out AABB box, ref xf, 0);
                s.StillBox = box;
                if (s.StillProxy < 0)
                {
                    s.StillProxy = _tree.AddProxy(ref box);
                    _tree.SetUserData(s.StillProxy, s);
                }
                else
                {
                    _tree.MoveProxy(s.StillProxy, ref box, default);
                }
            }
        }

        for (int i = 0; i < _moved.Count && _still.Count > 1; i++)
        {
            var q = _moved[i];
            if (q.StillIndex < 0) continue;
            for (int j = 0; j < q.ShapeCount; j++)
            {
                var s = q.ShapeAt(j);
                // a shape that meets no category in the tree would find no pair: not asked
                if (s.StillProxy < 0 || (s.Fixture!.CollidesWith & inTree) == 0) continue;
                _probe = s;
                _probeBox = s.StillBox;
                _tree.Query(_candidateCallback, ref _probeBox);
            }
        }
        _probe = null;
        ClearMoved();
    }

    private void ClearMoved()
    {
        for (int i = 0; i < _moved.Count; i++) _moved[i].StillMoved = false;
    }

    private bool OnCandidate(int proxyId)
    {
        var other = _tree.GetUserData(proxyId);
        var s = _probe!;
        if (other.Body == s.Body) return true;
        var box = other.StillBox;
        if (AABB.TestOverlap(ref _probeBox, ref box)) TryPair(s, other);
        return true;
    }

    private void TryPair(ShapeLink s, ShapeLink other)
    {
        var fs = s.Fixture!;
        var fo = other.Fixture!;
        if (!Meet(fs, fo)) return;
        long key = s.Id < other.Id ? ((long)s.Id << 32) | (uint)other.Id : ((long)other.Id << 32) | (uint)s.Id;
        if (_keys.Contains(key)) return;
        if (SameLine(s.Collider.SceneObject, other.Collider.SceneObject)) return;
        if (!Touching(fs, fo)) return;
        _keys.Add(key);
        _pairs.Add(new Pair { A = s, B = other, Key = key });
        _notices.Gather(s, other);
    }

    private static bool StillTouching(ShapeLink a, ShapeLink b)
    {
        var fa = a.Fixture;
        var fb = b.Fixture;
        if (fa == null || fb == null || !a.InPlay || !b.InPlay) return false;
        if (a.Body == null || b.Body == null || !a.Body.Live || !b.Body.Live) return false;
        if (a.Body.Type == BodyType.Dynamic || b.Body.Type == BodyType.Dynamic) return false;
        return Meet(fa, fb) && Touching(fa, fb);
    }

    private static bool Meet(Fixture a, Fixture b) =>
        (a.CollidesWith & b.CollisionCategories) != 0 && (b.CollidesWith & a.CollisionCategories) != 0;

    /// <summary>Objects of one line of descent (a compound) do not report each other.</summary>
    private static bool SameLine(SceneObject a, SceneObject b)
    {
        for (var p = a.Parent; p != null; p = p.Parent) if (p == b) return true;
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    private static bool Touching(Fixture a, Fixture b)
    {
        a.Body.GetTransform(out AXf xa);
        b.Body.GetTransform(out AXf xb);
        var m = new Manifold();
        if (a.Shape is PolygonShape pa)
        {
            if (b.Shape is PolygonShape pb) Collision.CollidePolygons(ref m, pa, ref xa, pb, ref xb);
            else Collision.CollidePolygonAndCircle(ref m, pa, ref xa, (CircleShape)b.Shape, ref xb);
        }
        else if (b.Shape is PolygonShape pb2)
        {
            Collision.CollidePolygonAndCircle(ref m, pb2, ref xb, (CircleShape)a.Shape, ref xa);
        }
        else
        {
            Collision.CollideCircles(ref m, (CircleShape)a.Shape, ref xa, (CircleShape)b.Shape, ref xb);
        }
        return m.PointCount > 0;
    }
}
