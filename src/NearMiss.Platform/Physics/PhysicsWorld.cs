using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using NearMiss.Platform.Core;
using static NearMiss.Platform.Physics.PhysicsMath;

namespace NearMiss.Platform.Physics;

/// <summary>
/// The engine's physics world on Jitter2: steps only at the engine's fixed step, writes poses back to transforms and
/// delivers contact and trigger notices after each step, in a fixed order. Created on first use for the running
/// engine (a body, collider, wheel or query creates it). Main loop only.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly Engine _engine;
    private readonly World _world;
    // sized for a race scene's road, pool and effects, so pooled objects coming and going during play grow nothing
    private readonly List<BodyEntry> _entries = new(512);
    private readonly Dictionary<GameObject, BodyEntry> _staticByObject = new(256);
    private readonly Dictionary<ulong, ColliderProxy> _byShape = new(1024);
    private readonly List<ColliderProxy> _triggers = new(256);
    private readonly Dictionary<Transform, ColliderProxy> _colliderTransforms = new(512);
    private readonly List<ColliderProxy> _dirtyProxies = new(256);
    private readonly List<BodyEntry> _dirtyBodies = new(256);
    private readonly Action<Transform> _onPoseSet;
    private readonly World.WorldStep _preSubStep, _postSubStep;
    private int _nextId = 1;
    private int _stepIndex;
    private bool _stepping;

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World();
        _world.SubstepCount = 4;
        _world.SolverIterations = (3, 1);
        _world.EnableAuxiliaryContactPoints = false;
        _world.BroadPhaseFilter = this;
        _world.NarrowPhaseFilter = this;
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        _onPoseSet = OnPoseSet;
        _preSubStep = PreSubStep;
        _postSubStep = PostSubStep;
        _world.PreSubStep += _preSubStep;
        _world.PostSubStep += _postSubStep;
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
        engine.ComponentEnabled += OnComponentEnabled;
        engine.ComponentDisabled += OnComponentDisabled;
        engine.ComponentDestroyed += OnComponentDisabled;
        ShrinkPairTable();
        WarmCollisionScratch();
        MakeWorldRoom();
    }

    /// <summary>
    /// Jitter2's deep-penetration solver makes its scratch buffers (~35 KB, per thread) the first time two shapes sink
    /// into each other; one query on two overlapping boxes here makes them on the loop thread while the scene loads.
    /// </summary>
    private static void WarmCollisionScratch()
    {
        var a = new Jitter2.Collision.Shapes.BoxShape(1f);
        var b = new Jitter2.Collision.Shapes.BoxShape(1f);
        var at = new JVector(0.5f, 0f, 0f);
        NarrowPhase.Collision(a, b, JQuaternion.Identity, at, out _, out _, out _, out _);
    }

    public int Order => -100;

    // Jitter2 keeps the broad phase's potential pairs (static ones included) in an open-addressing table of at least
    // 16,384 slots, and its narrow phase walks every slot each step; a race scene holds a few hundred pairs once built.
    // The table is kept at 2,048 slots while it holds under a quarter of that: the library doubles it back to its own
    // size when it fills past half (a scene being built), and it is packed down again once the pairs are few.
    private const int PairSlots = 2048;
    private object? _pairSet;
    private System.Reflection.FieldInfo? _pairSlots;
    // the small table last put in: once the library has grown away from it, it is free to take the pairs again
    private Array? _smallSlots;

    /// <summary>Finds the tree's pair table and gives it the smaller size; left as it is on any surprise.</summary>
    private void ShrinkPairTable()
    {
        try
        {
            var tree = _world.DynamicTree;
            // the library's types named outright, so a trimmed or natively compiled program keeps what is read here
            var setType = Type.GetType("Jitter2.Collision.PairHashSet, Jitter2");
            var element = Type.GetType("Jitter2.Collision.PairHashSet+Pair, Jitter2");
            var pairs = typeof(DynamicTree).GetField("potentialPairs", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
            var field = setType?.GetField("Slots", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
            var hash = element?.GetMethod("GetHash");
            var set = pairs?.FieldType == setType ? pairs?.GetValue(tree) : null;
            if (set == null || field == null || element == null || hash == null || field.FieldType.GetElementType() != element ||
                !BitConverter.IsLittleEndian || System.Runtime.CompilerServices.RuntimeHelpers.SizeOf(element.TypeHandle) != sizeof(long))
            {
                Log.Warning("physics: Jitter2's pair table not found; it keeps its own size");
                return;
            }
            // the packing below places pairs by the library's own hash: check it is the one we compute
            var probe = Array.CreateInstanceFromArrayType(field.FieldType, 1);
            Longs(probe)[0] = (7L << 32) | 3L;
            if ((int)hash.Invoke(probe.GetValue(0), null)! != PairHash((7L << 32) | 3L))
            {
                Log.Warning("physics: Jitter2's pair hash is not the expected one; its pair table keeps its own size");
                return;
            }
            _pairSet = set;
            _pairSlots = field;
            CompactPairTable();
        }
        catch (Exception e) { Log.Warning($"physics: Jitter2's pair table keeps its own size ({e.GetType().Name})"); }
    }

    /// <summary>Packs the pair table into <see cref="PairSlots"/> slots when it is larger and holds few pairs.</summary>
    private void CompactPairTable()
    {
        if (_pairSlots == null) return;
        var info = _world.DynamicTree.HashSetInfo;
        if (info.TotalSize <= PairSlots || info.Count * 4 > PairSlots) return;
        var old = (Array)_pairSlots.GetValue(_pairSet)!;
        var fresh = _smallSlots != null && _smallSlots != old ? _smallSlots : Array.CreateInstanceFromArrayType(old.GetType(), PairSlots);
        var src = Longs(old);
        var dst = Longs(fresh);
        dst.Clear();
        const int mask = PairSlots - 1;
        foreach (long id in src)
        {
            if (id == 0) continue;
            int h = PairHash(id) & mask;
            while (dst[h] != 0) h = (h + 1) & mask;
            dst[h] = id;
        }
        _pairSlots.SetValue(_pairSet, fresh);
        _smallSlots = fresh;
    }

    // a pair is two ints (the smaller id first) read as one long; the library hashes the two ints
    private static int PairHash(long id) => HashCode.Combine((int)id, (int)(id >> 32));

    private static Span<long> Longs(Array a) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.CompilerServices.Unsafe.As<byte, long>(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(a)), a.Length);

    /// <summary>The world of the running engine, or null when none was created.</summary>
    internal static PhysicsWorld? Current => Engine.Current?.GetSystem<PhysicsWorld>();

    /// <summary>The running engine's world, created and added to it on first use.</summary>
    internal static PhysicsWorld Ensure()
    {
        var e = Engine.Require;
        var w = e.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld(e);
        e.AddSystem(w);
        return w;
    }

    /// <summary>Gravity (m/s²).</summary>
    public Vector3 Gravity { get => V(_world.Gravity); set => _world.Gravity = J(value); }

    /// <summary>Solver sub-steps per physics step (the wheels run at least once per sub-step).</summary>
    public int SubstepCount { get => _world.SubstepCount; set => _world.SubstepCount = Math.Clamp(value, 1, 16); }

    /// <summary>Solver iterations and relaxation iterations per sub-step.</summary>
    public (int solver, int relaxation) SolverIterations { get => _world.SolverIterations; set => _world.SolverIterations = (Math.Max(1, value.solver), Math.Max(0, value.relaxation)); }

    /// <summary>Extra contact points between touching flat faces (steadier first rest, costs detection time).</summary>
    public bool AuxiliaryContactPoints { get => _world.EnableAuxiliaryContactPoints; set => _world.EnableAuxiliaryContactPoints = value; }

    /// <summary>Number of bodies in the simulation (static collider groups included).</summary>
    public int BodyCount => _entries.Count;

    /// <summary>Microseconds the last step took, by the engine's wall clock (diagnostics).</summary>
    public double LastStepMicroseconds { get; private set; }

    public void Shutdown()
    {
        _engine.ComponentEnabled -= OnComponentEnabled;
        _engine.ComponentDisabled -= OnComponentDisabled;
        _engine.ComponentDestroyed -= OnComponentDisabled;
        _world.Dispose();
    }

    // ---------------- broad phase: layers, same body, triggers ----------------

    /// <summary>The collider behind a tree entry while its shape is attached, else null.</summary>
    private static ColliderProxy? ProxyOf(IDynamicTreeProxy? x) => x is ColliderShape s ? s.Proxy : null;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var pa = ProxyOf(a); var pb = ProxyOf(b);
        if (pa == null || pb == null) return false;
        if (pa.Owner == pb.Owner || pa.IsTrigger || pb.IsTrigger) return false;
        // kinematic and static bodies never push each other: no contact to compute (triggers are found separately)
        if (pa.Owner.Body.MotionType != Jitter2.Dynamics.MotionType.Dynamic && pb.Owner.Body.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return false;
        var ra = pa.Owner.Rigidbody; var rb = pb.Owner.Rigidbody;
        if (ra != null && !ra.detectCollisions) return false;
        if (rb != null && !rb.detectCollisions) return false;
        if (pa.Owner.JointPartner == pb.Owner || pb.Owner.JointPartner == pa.Owner) return false;
        var ga = pa.Collider._gameObject; var gb = pb.Collider._gameObject;
        if (ga == null || gb == null) return false;
        return Physics.LayersCollide(ga.layer, gb.layer);
    }
}
