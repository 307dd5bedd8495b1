using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine;

/// <summary>
/// Aether's own broad phase (its dynamic tree, unchanged), with a margin that fits small shapes.
/// The tree pads every shape's bounds by a fixed tenth of a unit, and keeps a contact for every
/// pair whose padded bounds overlap. For a bubble a few tenths across, that reaches past its
/// neighbours to the next ring: a crowd of small bubbles holds four or five contacts for every one
/// that touches, and each is tested every step. Here each shape also has bounds of its own, padded
/// by an eighth of its size (never more than the tree's tenth), and a pair becomes a contact, and
/// stays one, only while those overlap.
/// A shape an eighth of whose size is a tenth of a unit or more (every shape of a normal round)
/// keeps the tree's bounds exactly, so the pairs, their order and so the play are as before.
/// <para>
/// Why no pair is missed: a shape's own bounds lie within its tree bounds and change only when it
/// moves out of them, and then the shape is handed to the tree's next pair search as moved. That
/// search finds every shape whose tree bounds meet its own, so every pair whose own bounds meet.
/// </para>
/// </summary>
internal sealed class SnugBroadPhase : IBroadPhase
{
    /// <summary>A shape's margin is this share of its smaller side, at most the tree's own.</summary>
    internal const float MarginShare = 1f / 8f;

    private readonly DynamicTreeBroadPhase _tree = new();
    // Each proxy's own padded bounds, by proxy id (the tree's node ids, which reach past the proxy
    // count); room for a big crowd ahead, so that play never grows it.
    private AABB[] _fat = new AABB[4096];

    /// <summary>The tree underneath (its buffers are sized ahead by the world).</summary>
    internal DynamicTreeBroadPhase Tree => _tree;
    private readonly BroadphaseDelegate _filtered;
    private BroadphaseDelegate? _client;

    public SnugBroadPhase() => _filtered = Filtered;

    public int ProxyCount => _tree.ProxyCount;

    public int AddProxy(ref AABB aabb)
    {
        var id = _tree.AddProxy(ref aabb);
        Fit(id, ref aabb, default);
        return id;
    }

    public void RemoveProxy(int proxyId) => _tree.RemoveProxy(proxyId);

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        _tree.GetFatAABB(proxyId, out var before);
        var refitted = !before.Contains(ref aabb);
        // The tree pads it afresh (and takes it as moved) only when it leaves the tree's bounds.
        _tree.MoveProxy(proxyId, ref aabb, displacement);
        if (refitted || !_fat[proxyId].Contains(ref aabb) || Loose(proxyId, ref aabb))
        {
            Fit(proxyId, ref aabb, displacement);
            if (!refitted) _tree.TouchProxy(proxyId);
        }
    }

    private static float MarginOf(ref AABB aabb) =>
        Math.Min(aabb.UpperBound.X - aabb.LowerBound.X, aabb.UpperBound.Y - aabb.LowerBound.Y) * MarginShare;

    /// <summary>
    /// A small shape whose bounds are far larger than it needs: it was padded while bigger (a
    /// bubble made at full size, then shrunk) or fast. Refitted, or it would pair with shapes
    /// several of its own sizes away until it next moves out of them.
    /// </summary>
    private bool Loose(int id, ref AABB aabb)
    {
        var margin = MarginOf(ref aabb);
        if (margin >= nkast.Aether.Physics2D.Settings.AABBExtension) return false;
        var slack = LooseMargins * margin;
        ref var fat = ref _fat[id];
        return fat.LowerBound.X < aabb.LowerBound.X - slack || fat.LowerBound.Y < aabb.LowerBound.Y - slack
            || fat.UpperBound.X > aabb.UpperBound.X + slack || fat.UpperBound.Y > aabb.UpperBound.Y + slack;
    }

    // Bounds reaching further than this many margins beyond a small shape are refitted.
    private const float LooseMargins = 5f;

    /// <summary>Pads a proxy's bounds by its own margin (and its coming move, as the tree does), within the tree's.</summary>
    private void Fit(int id, ref AABB aabb, AVec displacement)
    {
        if (id >= _fat.Length) Array.Resize(ref _fat, Math.Max(id + 1, _fat.Length * 2));
        _tree.GetFatAABB(id, out var tree);
        var ext = nkast.Aether.Physics2D.Settings.AABBExtension;
        var margin = MarginOf(ref aabb);
        if (margin >= ext) { _fat[id] = tree; return; }
        var lo = new AVec(aabb.LowerBound.X - margin, aabb.LowerBound.Y - margin);
        var hi = new AVec(aabb.UpperBound.X + margin, aabb.UpperBound.Y + margin);
        var d = nkast.Aether.Physics2D.Settings.AABBMultiplier * displacement;
        if (d.X < 0) lo.X += d.X; else hi.X += d.X;
        if (d.Y < 0) lo.Y += d.Y; else hi.Y += d.Y;
        _fat[id] = new AABB(
            new AVec(Math.Max(lo.X, tree.LowerBound.X), Math.Max(lo.Y, tree.LowerBound.Y)),
            new AVec(Math.Min(hi.X, tree.UpperBound.X), Math.Min(hi.Y, tree.UpperBound.Y)));
    }

    public void TouchProxy(int proxyId) => _tree.TouchProxy(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => AABB.TestOverlap(ref _fat[proxyIdA], ref _fat[proxyIdB]);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _client = callback;
        _tree.UpdatePairs(_filtered);
        _client = null;
    }

    private void Filtered(int a, int b)
    {
        if (AABB.TestOverlap(ref _fat[a], ref _fat[b])) _client!(a, b);
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetProxy(proxyId, ref proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetProxy(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = _fat[proxyId];

    // Queries and rays go to the tree, as they would without the snug bounds.
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVec newOrigin)
    {
        _tree.ShiftOrigin(newOrigin);
        for (var i = 0; i < _fat.Length; i++)
        {
            _fat[i].LowerBound -= newOrigin;
            _fat[i].UpperBound -= newOrigin;
        }
    }
}
