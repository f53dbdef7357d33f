using System.Numerics;

namespace NearMiss.Platform.Physics;

/// <summary>
/// World queries and settings of the running engine's physics world (created on first use). World frame, metres.
/// Main loop only. Ray casts ignore trigger colliders unless asked (<see cref="QueryTriggerInteraction.Collide"/> or
/// <see cref="queriesHitTriggers"/>).
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    private static readonly bool[] s_ignore = new bool[32 * 32];
    // per layer, the layers it meets (bits), kept with the matrix: the trigger search asks it for every trigger each step
    private static readonly int[] s_meets = NewMeets();

    private static int[] NewMeets()
    {
        var m = new int[32];
        Array.Fill(m, -1);
        return m;
    }

    /// <summary>The physics library this build runs on: its name and the id of its compiled module (a build's identity).</summary>
    public static string LibraryBuild { get; } = typeof(Jitter2.World).Assembly.GetName().Name + "=" + typeof(Jitter2.World).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>Gravity (m/s²).</summary>
    public static Vector3 gravity
    {
        get => PhysicsWorld.Ensure().Gravity;
        set => PhysicsWorld.Ensure().Gravity = value;
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers. Default false.</summary>
    public static bool queriesHitTriggers { get; set; }

    /// <summary>Makes sure the running engine has a physics world (bodies and colliders do this themselves).</summary>
    public static PhysicsWorld EnsureWorld() => PhysicsWorld.Ensure();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignoreBody = null)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction, ignoreBody);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> (m) on the masked layers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignoreBody = null)
        => PhysicsWorld.Ensure().Raycast(origin, direction, out hitInfo, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), ignoreBody?._entry);

    /// <summary>Every hit along the ray, nearest first (allocates the result).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        PhysicsWorld.Ensure().RaycastAll(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), list);
        return list.ToArray();
    }

    /// <summary>Colliders overlapping a box (centre, half extents in m, orientation); allocates the result.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        PhysicsWorld.Ensure().OverlapBox(center, halfExtents, orientation, layerMask, HitsTriggers(queryTriggerInteraction), list);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapBox"/>, filling <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.Ensure().OverlapBox(center, halfExtents, orientation, layerMask, HitsTriggers(queryTriggerInteraction), results);

    /// <summary>True when anything on the masked layers overlaps the box.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.Ensure().OverlapBox(center, halfExtents, orientation, layerMask, HitsTriggers(queryTriggerInteraction), (Collider[]?)null) > 0;

    /// <summary>Makes colliders on the two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31) throw new ArgumentOutOfRangeException(nameof(layer1));
        if ((uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer2));
        s_ignore[layer1 * 32 + layer2] = ignore;
        s_ignore[layer2 * 32 + layer1] = ignore;
        if (ignore) { s_meets[layer1] &= ~(1 << layer2); s_meets[layer2] &= ~(1 << layer1); }
        else { s_meets[layer1] |= 1 << layer2; s_meets[layer2] |= 1 << layer1; }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && s_ignore[layer1 * 32 + layer2];

    /// <summary>Clears the layer collision matrix and the trigger switch (tests).</summary>
    public static void ResetSettings()
    {
        Array.Clear(s_ignore);
        Array.Fill(s_meets, -1);
        queriesHitTriggers = false;
    }

    internal static bool LayersCollide(int a, int b) => !s_ignore[a * 32 + b];

    /// <summary>The layers (bits) that meet <paramref name="layer"/> in the collision matrix.</summary>
    internal static int CollidingLayers(int layer) => s_meets[layer & 31];

    private static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
}
