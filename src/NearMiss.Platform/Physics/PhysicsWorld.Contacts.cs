using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using NearMiss.Platform.Core;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Two bodies touching (or a trigger and a collider overlapping), tracked across steps.</summary>
    private sealed class Pair
    {
        public long Key;
        public BodyEntry? A, B;             // collision pair (A.Id &lt; B.Id)
        public ColliderProxy? TA, TB;       // trigger pair (TA.Id &lt; TB.Id)
        public int Step;                    // last step seen
        public bool Known;                  // enter already delivered
        public readonly Collision ForA = new(), ForB = new();
    }

    private readonly Dictionary<long, Pair> _pairs = new(256);
    private readonly Dictionary<long, Pair> _triggerPairs = new(256);
    private readonly List<Pair> _pairPool = NewPairPool(256);
    private readonly List<Pair> _deliver = new(256);
    private readonly List<IDynamicTreeProxy> _queryHits = new(32);

    /// <summary>Pairs made up front: touching and overlapping pairs come and go all through a run.</summary>
    private static List<Pair> NewPairPool(int count)
    {
        var pool = new List<Pair>(count * 4);
        for (int i = 0; i < count; i++) pool.Add(new Pair());
        return pool;
    }

    private static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    private Pair RentPair()
    {
        if (_pairPool.Count == 0) return new Pair();
        var p = _pairPool[^1];
        _pairPool.RemoveAt(_pairPool.Count - 1);
        return p;
    }

    private void ReturnPair(Pair p)
    {
        p.A = p.B = null; p.TA = p.TB = null; p.Known = false;
        p.ForA._contacts.Clear(); p.ForB._contacts.Clear();
        p.ForA.collider = p.ForB.collider = null; p.ForA.rigidbody = p.ForB.rigidbody = null;
        _pairPool.Add(p);
    }

    /// <summary>A touching pair ends only after this many steps without contact, so a body settling through
    /// speculative contacts (which stop it a hair above the surface) does not begin twice.</summary>
    private const int ExitGraceSteps = 5;

    private void DetectContacts()
    {
        var span = _world.RawData.Contacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var cd = ref span[i];
            // a slot counts while valid, or when the solver pushed on it this step before it broke (fast impacts)
            uint usage = cd.UsageMask, mask = usage & 0xFu;
            if ((usage & 0x10u) != 0 && cd.Contact0.Impulse > 0f) mask |= 1u;
            if ((usage & 0x20u) != 0 && cd.Contact1.Impulse > 0f) mask |= 2u;
            if ((usage & 0x40u) != 0 && cd.Contact2.Impulse > 0f) mask |= 4u;
            if ((usage & 0x80u) != 0 && cd.Contact3.Impulse > 0f) mask |= 8u;
            if (mask == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var p1) || !_byShape.TryGetValue(cd.Key.Key2, out var p2)) continue;
            var e1 = p1.Owner; var e2 = p2.Owner;
            if (e1 == e2) continue;
            // the arbiter's first key belongs to its first body; keep A the lower id
            bool swap = e1.Id > e2.Id;
            var ea = swap ? e2 : e1; var eb = swap ? e1 : e2;
            var pa = swap ? p2 : p1; var pb = swap ? p1 : p2;
            long key = PairKey(ea.Id, eb.Id);
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = RentPair();
                pair.Key = key; pair.A = ea; pair.B = eb; pair.Step = -1;
                _pairs.Add(key, pair);
            }
            if (pair.Step != _stepIndex)
            {
                pair.Step = _stepIndex;
                pair.ForA._contacts.Clear(); pair.ForB._contacts.Clear();
                pair.ForA.impulse = pair.ForB.impulse = Vector3.Zero;
                pair.ForA.collider = pb.Collider; pair.ForA.rigidbody = eb.Rigidbody;
                pair.ForB.collider = pa.Collider; pair.ForB.rigidbody = ea.Rigidbody;
            }
            var b1 = e1.Body;
            for (int k = 0; k < 4; k++)
            {
                if ((mask & (1u << k)) == 0) continue;
                ref readonly var c = ref (k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3);
                var point = V(b1.Position) + V(c.RelativePosition1);
                var n1 = V(c.Normal); // from body 2 towards body 1
                var nA = swap ? -n1 : n1;
                var imp = n1 * c.Impulse;
                pair.ForA._contacts.Add(new ContactPoint(point, nA, pb.Collider, pa.Collider, 0f));
                pair.ForB._contacts.Add(new ContactPoint(point, -nA, pa.Collider, pb.Collider, 0f));
                pair.ForA.impulse += swap ? -imp : imp;
                pair.ForB.impulse += swap ? imp : -imp;
            }
        }
    }

    /// <summary>A body's collider as the trigger search sees it this step: its tree box and layer bit.</summary>
    private struct BodyBox
    {
        public ColliderProxy Proxy;
        public TreeBox Box;
        /// <summary>The box's low z; −∞ for a box that is not finite, +∞ for a collider that cannot pair now.</summary>
        public float SortZ;
        /// <summary>Bit of the collider's layer, 0 while it cannot pair (no object, no tree entry).</summary>
        public int LayerBit;
    }

    // the bodies' colliders ordered by the low z of their tree boxes (the road runs along z), and the longest of
    // those boxes along z: a trigger looks only at the stretch of the list that can reach its own box. The list is
    // made again when bodies or colliders come or go; between those it is only re-sorted, and it moves little.
    private BodyBox[] _bodyBoxes = new BodyBox[64];
    private int _bodyBoxCount, _unorderedBodyBoxes;
    private float _bodyBoxLongestZ;
    private bool _bodyBoxesStale = true;
    private readonly List<ColliderProxy> _staticProxies = new(256);

    private void DetectTriggers()
    {
        var tree = _world.DynamicTree;
        int staticLayers = GatherBodyBoxes(tree.Nodes);
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var ts = t.Shape;
            if (ts == null || ts.RigidBody == null) continue;
            var tgo = t.Collider._gameObject;
            if (tgo == null) continue;
            var box = ts.WorldBoundingBox;
            int meets = Physics.CollidingLayers(tgo.layer);
            // a trigger no static collider's layer can meet (a traffic car's sensing volume) has only bodies to find:
            // the same short list as a static trigger, instead of a walk through the road's many pieces
            if (t.Owner.Rigidbody == null || (meets & staticLayers) == 0)
            {
                // the same candidates the tree query would give: those whose tree box meets this box
                for (int j = 0; j < _unorderedBodyBoxes; j++) TestBodyBox(t, tgo, ts, in box, meets, in _bodyBoxes[j]);
                int from = Math.Max(_unorderedBodyBoxes, FirstBodyBoxFrom(box.Min.Z - _bodyBoxLongestZ - 1f));
                for (int j = from; j < _bodyBoxCount; j++)
                {
                    ref readonly var o = ref _bodyBoxes[j];
                    if (o.SortZ > box.Max.Z) break;
                    TestBodyBox(t, tgo, ts, in box, meets, in o);
                }
                continue;
            }
            _queryHits.Clear();
            var sink = new ProxySink(_queryHits);
            tree.Query(ref sink, in box);
            for (int j = 0; j < _queryHits.Count; j++)
            {
                var o = ProxyOf(_queryHits[j]);
                if (o != null) TestTriggerPair(t, tgo, ts, o);
            }
        }
    }

    private void TestBodyBox(ColliderProxy t, GameObject tgo, RigidBodyShape ts, in JBoundingBox box, int meets, in BodyBox o)
    {
        if ((o.LayerBit & meets) == 0 || o.Box.Disjoint(box)) return;
        TestTriggerPair(t, tgo, ts, o.Proxy);
    }

    /// <summary>
    /// Brings the bodies' colliders and their tree boxes up to date, ordered by low z (a trigger of a static group
    /// can only pair with these, and there are far fewer of them than the road's pieces and rails); returns the layers
    /// of the static colliders.
    /// </summary>
    private int GatherBodyBoxes(ReadOnlySpan<DynamicTree.Node> nodes)
    {
        if (_bodyBoxesStale) ListBodyBoxes();
        int staticLayers = 0;
        for (int i = 0; i < _staticProxies.Count; i++) if (_staticProxies[i].Collider._gameObject is { } sg) staticLayers |= 1 << sg.layer;
        float longest = 0f;
        int unordered = 0;
        for (int i = 0; i < _bodyBoxCount; i++)
        {
            ref var b = ref _bodyBoxes[i];
            var go = b.Proxy.Collider._gameObject;
            int node = b.Proxy.Shape is IDynamicTreeProxy tp ? tp.NodePtr : -1;
            if (go == null || (uint)node >= (uint)nodes.Length) { b.LayerBit = 0; b.SortZ = float.PositiveInfinity; continue; }
            b.Box = nodes[node].ExpandedBox;
            b.LayerBit = 1 << go.layer;
            float lo = b.Box.Min.Z, hi = b.Box.Max.Z;
            if (float.IsFinite(lo) && float.IsFinite(hi)) { b.SortZ = lo; longest = MathF.Max(longest, hi - lo); }
            else { b.SortZ = float.NegativeInfinity; unordered++; }
        }
        _bodyBoxLongestZ = longest;
        _unorderedBodyBoxes = unordered;
        // last step's order is nearly this step's: the insertion sort moves a few entries
        for (int i = 1; i < _bodyBoxCount; i++)
        {
            if (!(_bodyBoxes[i - 1].SortZ > _bodyBoxes[i].SortZ)) continue;
            var item = _bodyBoxes[i];
            int j = i - 1;
            while (j >= 0 && _bodyBoxes[j].SortZ > item.SortZ) { _bodyBoxes[j + 1] = _bodyBoxes[j]; j--; }
            _bodyBoxes[j + 1] = item;
        }
        return staticLayers;
    }

    /// <summary>Lists again the colliders on bodies and the static ones, after bodies or colliders came or went.</summary>
    private void ListBodyBoxes()
    {
        _bodyBoxesStale = false;
        _staticProxies.Clear();
        _bodyBoxCount = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Rigidbody == null) { _staticProxies.AddRange(e.Proxies); continue; }
            for (int j = 0; j < e.Proxies.Count; j++)
            {
                var p = e.Proxies[j];
                if (p.Shape is not ColliderShape cs || cs.Proxy != p) continue;
                if (_bodyBoxCount == _bodyBoxes.Length) Array.Resize(ref _bodyBoxes, _bodyBoxes.Length * 2);
                _bodyBoxes[_bodyBoxCount++] = new BodyBox { Proxy = p, SortZ = float.PositiveInfinity };
            }
        }
        Array.Clear(_bodyBoxes, _bodyBoxCount, _bodyBoxes.Length - _bodyBoxCount);
    }

    /// <summary>The first body box past the unordered ones whose low z is at or above <paramref name="z"/>.</summary>
    private int FirstBodyBoxFrom(float z)
    {
        int lo = _unorderedBodyBoxes, hi = _bodyBoxCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_bodyBoxes[mid].SortZ < z) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void TestTriggerPair(ColliderProxy t, GameObject tgo, RigidBodyShape ts, ColliderProxy o)
    {
        if (o == t || o.Owner == t.Owner) return;
        if (o.IsTrigger && o.Id < t.Id) return; // the pair is found from the other trigger
        if (t.Owner.Rigidbody == null && o.Owner.Rigidbody == null) return;
        var ogo = o.Collider._gameObject;
        if (ogo == null || !Physics.LayersCollide(tgo.layer, ogo.layer)) return;
        var os = o.Shape!;
        if (t.Collider is BoxCollider tBox && o.Collider is BoxCollider oBox)
        {
            BoxOverlap.WorldBox(tBox, out var c1, out var q1, out var e1);
            BoxOverlap.WorldBox(oBox, out var c2, out var q2, out var e2);
            if (!BoxOverlap.Overlaps(c1, q1, e1, c2, q2, e2)) return;
        }
        else
        {
            var tb = t.Owner.Body; var ob = o.Owner.Body;
            var tOri = tb.Orientation; var oOri = ob.Orientation; var tPos = tb.Position; var oPos = ob.Position;
            if (!NarrowPhase.Overlap(ts, os, in tOri, in oOri, in tPos, in oPos)) return;
        }
        var lo = t.Id < o.Id ? t : o; var hi = lo == t ? o : t;
        long key = PairKey(lo.Id, hi.Id);
        if (!_triggerPairs.TryGetValue(key, out var pair))
        {
            pair = RentPair();
            pair.Key = key; pair.TA = lo; pair.TB = hi; pair.Step = -1;
            _triggerPairs.Add(key, pair);
        }
        pair.Step = _stepIndex;
    }

    private void DeliverNotices()
    {
        // collisions, in key order
        Collect(_pairs);
        for (int i = 0; i < _deliver.Count; i++)
        {
            var p = _deliver[i];
            if (p.A == null || p.B == null || p.A.Removed || p.B.Removed) { Drop(_pairs, p); continue; }
            if (p.Step == _stepIndex)
            {
                if (!p.Known)
                {
                    p.Known = true;
                    var rel = p.A.PreVelocity - p.B.PreVelocity;
                    p.ForA.relativeVelocity = rel; p.ForB.relativeVelocity = -rel;
                    SendCollision(p.A.Object, 0, p.ForA);
                    SendCollision(p.B.Object, 0, p.ForB);
                }
                else
                {
                    var rel = V(p.A.Body.Velocity) - V(p.B.Body.Velocity);
                    p.ForA.relativeVelocity = rel; p.ForB.relativeVelocity = -rel;
                    SendCollision(p.A.Object, 1, p.ForA);
                    SendCollision(p.B.Object, 1, p.ForB);
                }
            }
            else if (_stepIndex - p.Step < ExitGraceSteps) { }
            else
            {
                if (p.Known)
                {
                    SendCollision(p.A.Object, 2, p.ForA);
                    SendCollision(p.B.Object, 2, p.ForB);
                }
                Drop(_pairs, p);
            }
        }
        // triggers, in key order
        Collect(_triggerPairs);
        for (int i = 0; i < _deliver.Count; i++)
        {
            var p = _deliver[i];
            var a = p.TA; var b = p.TB;
            if (a == null || b == null || a.Collider._proxy != a || b.Collider._proxy != b) { Drop(_triggerPairs, p); continue; }
            int kind;
            if (p.Step == _stepIndex) { kind = p.Known ? 1 : 0; p.Known = true; }
            else { kind = 2; }
            SendTrigger(a, kind, b.Collider);
            SendTrigger(b, kind, a.Collider);
            if (kind == 2) Drop(_triggerPairs, p);
        }
        _deliver.Clear();
    }

    private void Collect(Dictionary<long, Pair> pairs)
    {
        _deliver.Clear();
        foreach (var kv in pairs) _deliver.Add(kv.Value);
        ListSort.Sort(_deliver, PairComparer.Instance);
    }

    private void Drop(Dictionary<long, Pair> pairs, Pair p)
    {
        if (pairs.Remove(p.Key)) ReturnPair(p);
    }

    private void DropPairsOf(BodyEntry e)
    {
        foreach (var kv in _pairs)
            if (kv.Value.A == e || kv.Value.B == e) { _pairs.Remove(kv.Key); ReturnPair(kv.Value); }
    }

    private void DropPairsOf(ColliderProxy p)
    {
        foreach (var kv in _triggerPairs)
            if (kv.Value.TA == p || kv.Value.TB == p) { _triggerPairs.Remove(kv.Key); ReturnPair(kv.Value); }
    }

    private void SendCollision(GameObject go, int kind, Collision c)
    {
        if (!go.activeInHierarchy) return;
        var cs = go._components;
        for (int i = 0; i < cs.Count; i++)
        {
            var comp = cs[i];
            if (comp._destroyed || !comp._enabledCalled || comp._typeInfo == null || !comp._typeInfo.HasCollision) continue;
            try
            {
                if (kind == 0) comp.OnCollisionEnter(c);
                else if (kind == 1) comp.OnCollisionStay(c);
                else comp.OnCollisionExit(c);
            }
            catch (Exception ex) { _engine.Report(comp, ex); }
        }
    }

    /// <summary>Tells the trigger side's collider object, and its body's object, about <paramref name="other"/>.</summary>
    private void SendTrigger(ColliderProxy side, int kind, Collider other)
    {
        var go = side.Collider._gameObject;
        if (go != null) SendTriggerTo(go, kind, other);
        var bo = side.Owner.Object;
        if (bo != go) SendTriggerTo(bo, kind, other);
    }

    private void SendTriggerTo(GameObject go, int kind, Collider other)
    {
        if (!go.activeInHierarchy) return;
        var cs = go._components;
        for (int i = 0; i < cs.Count; i++)
        {
            var comp = cs[i];
            if (comp._destroyed || !comp._enabledCalled || comp._typeInfo == null || !comp._typeInfo.HasTrigger) continue;
            try
            {
                if (kind == 0) comp.OnTriggerEnter(other);
                else if (kind == 1) comp.OnTriggerStay(other);
                else comp.OnTriggerExit(other);
            }
            catch (Exception ex) { _engine.Report(comp, ex); }
        }
    }

    /// <summary>Collects tree query results into a reused list (the sink overload allocates nothing).</summary>
    private struct ProxySink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private sealed class PairComparer : IComparer<Pair>
    {
        public static readonly PairComparer Instance = new();
        public int Compare(Pair? x, Pair? y) => x!.Key.CompareTo(y!.Key);
    }
}
