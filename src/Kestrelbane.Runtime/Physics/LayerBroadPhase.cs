using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrelbane.Runtime;

/// <summary>
/// The broad phase the world's engine runs on: one tree of fattened proxy boxes and a buffer of the proxies moved
/// since the last pairing, worked exactly as the engine's own broad phase works them, so every proxy gets the same
/// id and box and every pair reaches the contact manager in the same order. What differs is what the pairing
/// spends: each moved proxy asks the tree for its neighbours, and a neighbour whose fixture can never touch its own
/// (the same body, or layers that do not meet) is left out there and then, where the engine's own would put it in
/// its pair buffer, sort it with the rest and have the contact manager turn it away. A burst of missiles leaving
/// one shooter makes thousands of such pairs a step (missiles never meet missiles); the rest, few, are sorted as
/// plain numbers. The contact manager would make no contact of a pair left out, and does nothing else with it, so
/// the simulation is the engine's own, bit for bit.
/// </summary>
internal sealed class LayerBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;

    private DynamicTree<FixtureProxy> _tree = new();
    private readonly BroadPhaseQueryCallback _queryCallback;
    private int[] _moveBuffer;
    private int _moveCount;
    // Each pair as one number, the higher proxy id above the lower one: sorting the numbers orders the pairs by
    // their higher id, then their lower, as the engine's pair order does.
    private long[] _pairBuffer;
    private int _pairCount;
    private int _proxyCount;
    // The moved proxy whose neighbours are being asked for, and what its fixture meets.
    private int _queryProxyId;
    private Fixture? _queryFixture;

    public LayerBroadPhase(int moveCapacity, int pairCapacity)
    {
        _moveBuffer = new int[Math.Max(16, moveCapacity)];
        _pairBuffer = new long[Math.Max(16, pairCapacity)];
        _queryCallback = QueryCallback;
        MakeSpare();
    }

    /// <summary>Room in the pair buffer (for the engine tuning's report).</summary>
    public int PairCapacity => _pairBuffer.Length;

    public int ProxyCount => _proxyCount;

    /// <summary>An empty tree made anew (the physics starts afresh), grown as a new world's is by its sizing, so its
    /// free nodes and the proxy ids it hands out are a new world's. It was made beforehand, off the main thread (some
    /// milliseconds a level start would otherwise take), and the next one is made now. False while a proxy is in it.</summary>
    public bool Renew()
    {
        if (_proxyCount != 0) return false;
        _tree = _spare?.Result ?? SizedTree();
        _moveCount = 0;
        MakeSpare();
        return true;
    }

    // The next tree for a fresh start, being made on the thread pool (no host's context goes along).
    private Task<DynamicTree<FixtureProxy>>? _spare;

    private void MakeSpare()
    {
        using (ExecutionContext.SuppressFlow()) _spare = Task.Run(SizedTree);
    }

    /// <summary>A new tree grown as the world's sizing grows one (<see cref="EngineTuning.SizeBroadPhase"/>: the same
    /// proxies added, then removed last first; its pairing only reads the tree): the same nodes, freed in the same order.</summary>
    private static DynamicTree<FixtureProxy> SizedTree()
    {
        var tree = new DynamicTree<FixtureProxy>();
        Span<int> ids = stackalloc int[EngineTuning.WarmProxies];
        for (int i = 0; i < ids.Length; i++)
        {
            var box = EngineTuning.WarmBox(i);
            ids[i] = tree.AddProxy(ref box);
        }
        for (int i = ids.Length - 1; i >= 0; i--) tree.RemoveProxy(ids[i]);
        return tree;
    }

    public int AddProxy(ref AABB aabb)
    {
        int proxyId = _tree.AddProxy(ref aabb);
        _proxyCount++;
        BufferMove(proxyId);
        return proxyId;
    }

    public void RemoveProxy(int proxyId)
    {
        UnBufferMove(proxyId);
        _proxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        // the tree keeps the proxy where it is while its fattened box still holds the new one
        if (_tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        _tree.GetFatAABB(proxyIdA, out var a);
        _tree.GetFatAABB(proxyIdB, out var b);
        return AABB.TestOverlap(ref a, ref b);
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVec newOrigin) => _tree.ShiftOrigin(newOrigin);

    /// <summary>Reports each pair of overlapping boxes with a moved proxy once, lower id first, ordered by the higher
    /// id and then the lower (the engine's order), whose fixtures may touch.</summary>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (int i = 0; i < _moveCount; i++)
        {
            _queryProxyId = _moveBuffer[i];
            if (_queryProxyId == NullProxy) continue;
            _queryFixture = _tree.GetUserData(_queryProxyId).Fixture;
            _tree.GetFatAABB(_queryProxyId, out var fat);
            _tree.Query(_queryCallback, ref fat);
        }
        _queryFixture = null;
        _moveCount = 0;

        if (_pairCount > 1) Array.Sort(_pairBuffer, 0, _pairCount);
        for (int i = 0; i < _pairCount;)
        {
            long pair = _pairBuffer[i];
            callback((int)pair, (int)(pair >> 32));
            // a pair found from both of its proxies is reported once
            do i++; while (i < _pairCount && _pairBuffer[i] == pair);
        }
    }

    private bool QueryCallback(int proxyId)
    {
        if (proxyId == _queryProxyId) return true;
        var other = _tree.GetUserData(proxyId).Fixture;
        if (other != null && _queryFixture != null && Apart(_queryFixture, other)) return true;
        if (_pairCount == _pairBuffer.Length) Array.Resize(ref _pairBuffer, _pairBuffer.Length * 2);
        long low = Math.Min(proxyId, _queryProxyId), high = Math.Max(proxyId, _queryProxyId);
        _pairBuffer[_pairCount++] = (high << 32) | low;
        return true;
    }

    /// <summary>The contact manager turns the pair away whatever else holds: fixtures of one body, or fixtures in no
    /// group whose layers do not meet both ways.</summary>
    private static bool Apart(Fixture a, Fixture b)
    {
        if (a.Body == b.Body) return true;
        if (a.CollisionGroup != 0 || b.CollisionGroup != 0) return false;
        return (a.CollidesWith & b.CollisionCategories) == 0 || (a.CollisionCategories & b.CollidesWith) == 0;
    }

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length) Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        _moveBuffer[_moveCount++] = proxyId;
    }

    private void UnBufferMove(int proxyId)
    {
        for (int i = 0; i < _moveCount; i++)
            if (_moveBuffer[i] == proxyId) _moveBuffer[i] = NullProxy;
    }
}
