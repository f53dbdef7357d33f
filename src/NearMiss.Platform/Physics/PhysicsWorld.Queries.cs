/*
 * Answers ray and box queries against the engine's dynamic tree and reports the colliders found.
 * The ray entry points store their settings in the _q fields, which RayPreFilter reads back while
 * CastRay walks the tree, so each must set them before casting and two ray queries must not
 * overlap. WheelRay can test a ready list of candidates instead of the tree. Both OverlapBox forms
 * copy from _overlapResults, which Overlap refills on each call.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _qMask;
    private bool _qTriggers;
    private BodyEntry? _qIgnore;
    private readonly HashSet<ulong> _qExclude = new();
    private bool _qUseExclude;
    /// <summary>
    /// A negative value turns the layer matrix test off.
    /// </summary>
    private int _qLayerMatrixLayer = -1;

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var p = ProxyOf(proxy);
        if (p == null) return false;
        if (p.IsTrigger && !_qTriggers) return false;
        if (p.Owner == _qIgnore) return false;
        var go = p.Collider._gameObject;
        // The layer number picks one bit: layer 3 tests bit value 8. A mask of -1 lets every layer
        // through.
        if (go == null || ((1 << go.layer) & _qMask) == 0) return false;
        if (_qLayerMatrixLayer >= 0 && !Physics.LayersCollide(_qLayerMatrixLayer, go.layer)) return false;
        if (_qUseExclude && _qExclude.Contains(((ColliderShape)proxy).ShapeId)) return false;
        return true;
    }

    // a ray starting inside a shape does not hit it
    private static bool RayPostFilter(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, BodyEntry? ignore)
    {
        _qMask = layerMask; _qTriggers = hitTriggers; _qIgnore = ignore; _qUseExclude = false; _qLayerMatrixLayer = -1;
        return CastRay(origin, direction, maxDistance, out hit);
    }

    /// <summary>A wheel's ray: solid colliders only, skipping its own body, honouring the layer matrix of the wheel's layer.</summary>
    internal bool WheelRay(Vector3 origin, Vector3 direction, float length, BodyEntry own, int layer, out RaycastHit hit)
    {
        _qMask = -1; _qTriggers = false; _qIgnore = own; _qUseExclude = false; _qLayerMatrixLayer = layer;
        // The candidates belong to the step they were stamped with, so they are used only while
        // that step is running; otherwise the ray walks the tree.
        if (_stepping && own.WheelBoxStep == _stepIndex) return CastRayAmong(own.WheelCandidates, own.WheelBox, origin, direction, length, out hit);
        return CastRay(origin, direction, length, out hit);
    }

    /// <summary>
    /// The ray of <see cref="CastRay"/> tested only against <paramref name="candidates"/>, the tree entries whose boxes
    /// meet <paramref name="box"/> less those the wheels' filter always refuses (triggers, the body's own colliders,
    /// shapes without a collider); a ray that does not lie wholly inside the box walks the tree instead.
    /// </summary>
    private bool CastRayAmong(List<IDynamicTreeProxy> candidates, in JBoundingBox box, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // Written as negated comparisons so that a NaN length or distance is refused too.
        if (!(len > 1e-9f) || !IsFinite(origin) || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        // An infinite reach times a zero direction component would give a NaN end point, so the
        // reach is capped first.
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f) maxDistance = 1e7f;
        var jo = J(origin); var jd = J(dir); var jend = J(origin + dir * maxDistance);
        // A box is convex, so if both ends are inside, the whole ray is, and shapes that do not
        // meet the box cannot be hit.
        if (!box.Contains(jo) || !box.Contains(jend)) return CastRay(origin, direction, maxDistance, out hit);
        var nodes = _world.DynamicTree.Nodes;
        float best = maxDistance;
        ColliderProxy? found = null;
        JVector foundNormal = default;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c is not ColliderShape s) continue;
            // the tree's own tests: the entry's box on the ray, then the filter, then the shape
            int node = c.NodePtr;
            // The cast to uint turns a negative index into a huge one, so one comparison refuses
            // both ends of the range. Boxes entered beyond the best hit so far are skipped.
            if ((uint)node >= (uint)nodes.Length || !nodes[node].ExpandedBox.RayIntersect(jo, jd, out float enter) || enter > best) continue;
            // the rest of the wheels' filter: the layer matrix of the wheel's layer
            if (s.Proxy?.Collider._gameObject is not { } go || (_qLayerMatrixLayer >= 0 && !Physics.LayersCollide(_qLayerMatrixLayer, go.layer))) continue;
            if (!s.RayCast(jo, jd, out var normal, out float lambda) || !(lambda < best)) continue;
            // The same rule as RayPostFilter. It must come before best is lowered, or a refused
            // hit would hide a valid one further along.
            if (!(normal.LengthSquared() > 0f)) continue;
            best = lambda; found = s.Proxy; foundNormal = normal;
        }
        if (found == null) return false;
        hit.distance = best;
        hit.point = origin + dir * best;
        hit.normal = Vector3.Normalize(V(foundNormal));
        hit.collider = found.Collider;
        return true;
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !IsFinite(origin) || !(maxDistance > 0f)) return false;
        // A unit direction makes lambda a distance: for direction (0, 0, 2), a lambda of 5 means 5
        // units along the ray, not 10.
        var dir = direction / len;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f) maxDistance = 1e7f;
        if (!_world.DynamicTree.RayCast(J(origin), J(dir), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        var p = ProxyOf(proxy);
        if (p == null) return false;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = Vector3.Normalize(V(normal));
        hit.collider = p.Collider;
        return true;
    }

    /// <summary>
    /// Casts the same ray repeatedly, excluding each shape already hit, so each shape is reported
    /// once and nearer hits come first. Hits are appended to the list without clearing it, and 256
    /// is the most one call adds.
    /// </summary>
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> into)
    {
        _qMask = layerMask; _qTriggers = hitTriggers; _qIgnore = null; _qLayerMatrixLayer = -1;
        _qExclude.Clear(); _qUseExclude = true;
        try
        {
            for (int n = 0; n < 256; n++)
            {
                if (!CastRay(origin, direction, maxDistance, out var h)) break;
                into.Add(h);
                // This must be the id that RayPreFilter looks up; otherwise the loop would find
                // the same shape until its count ran out.
                _qExclude.Add(h.collider!._proxy!.Shape!.ShapeId);
            }
        }
        finally { _qUseExclude = false; _qExclude.Clear(); }
    }

    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers, List<Collider> into)
    {
        int n = Overlap(center, halfExtents, orientation, layerMask, hitTriggers);
        for (int i = 0; i < n; i++) into.Add(_overlapResults[i]);
        return n;
    }

    /// <summary>
    /// A null array only counts the overlaps. Otherwise the result is the number written: 5
    /// overlaps and an array of 3 give 3, and slots past the result keep their old contents.
    /// </summary>
    internal int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers, Collider[]? into)
    {
        int n = Overlap(center, halfExtents, orientation, layerMask, hitTriggers);
        if (into == null) return n;
        int m = Math.Min(n, into.Length);
        for (int i = 0; i < m; i++) into[i] = _overlapResults[i];
        return m;
    }

    private readonly List<Collider> _overlapResults = new(16);

    private int Overlap(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool hitTriggers)
    {
        _overlapResults.Clear();
        if (!IsFinite(center) || !IsFinite(halfExtents)) return 0;
        // A zero quaternion, such as a default value, cannot be normalized, so it counts as no
        // rotation.
        if (orientation.LengthSquared() < 1e-8f) orientation = Quaternion.Identity;
        orientation = Quaternion.Normalize(orientation);
        // Negative extents are mirrored and flat ones thickened to 1e-4, so the box keeps some
        // volume on each axis.
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var ext = AabbExtents(orientation, he);
        var box = new JBoundingBox(J(center - ext), J(center + ext));
        _queryHits.Clear();
        var sink = new ProxySink(_queryHits);
        // The tree is asked with the axis-aligned box around the rotated one, which can return too
        // much; NarrowPhase.Overlap below then tests the rotated box itself.
        _world.DynamicTree.Query(ref sink, in box);
        var prim = SupportPrimitives.CreateBox(J(he));
        var qo = J(orientation); var qp = J(center);
        for (int i = 0; i < _queryHits.Count; i++)
        {
            var p = ProxyOf(_queryHits[i]);
            if (p == null) continue;
            var s = (RigidBodyShape)_queryHits[i];
            if (p.IsTrigger && !hitTriggers) continue;
            var go = p.Collider._gameObject;
            if (go == null || ((1 << go.layer) & layerMask) == 0) continue;
            // Keeps a collider from being listed twice and spares it a second exact test.
            if (_overlapResults.Contains(p.Collider)) continue;
            var b = p.Owner.Body;
            var bo = b.Orientation; var bp = b.Position;
            if (NarrowPhase.Overlap(prim, s, in qo, in bo, in qp, in bp)) _overlapResults.Add(p.Collider);
        }
        // Sorting by proxy id makes the order independent of the tree's layout, which also settles
        // which colliders a short array receives.
        ListSort.Sort(_overlapResults, ColliderOrder.Instance);
        return _overlapResults.Count;
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        /// <summary>
        /// A collider without a proxy sorts as id 0.
        /// </summary>
        public int Compare(Collider? x, Collider? y) => (x!._proxy?.Id ?? 0).CompareTo(y!._proxy?.Id ?? 0);
    }
}
