using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter2 grows its own lists the first time two bodies touch, join one island, part again or fall asleep: a few
    // hundred bytes at a time, in the middle of a run. The world and each new body get that room up front instead,
    // by reflection on the library's fields, looked up once; a field not found is left as it is. Room only: what the
    // lists hold, and in which order, is untouched.
    private const int WorldRoom = 64, BodyRoom = 4, SpareIslands = 32, SpareSweeps = 32;
    private static readonly BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static FieldInfo? s_bodyContacts, s_bodyConnections, s_bodyIsland, s_islandBodies;
    private static bool s_roomLooked;

    /// <summary>Room in the world's own collections, spare islands in its pool and the helper's search lists.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Jitter2's members are looked up by name; one not found (a trimmed build, another library version) leaves that list to grow as it needs")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "Jitter2.DataStructures.ShardedDictionary`2", "Jitter2")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.All, "Jitter2.World.CcdQuery", "Jitter2")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicMethods | DynamicallyAccessedMemberTypes.PublicMethods, "Jitter2.DataStructures.SlimBag`1", "Jitter2")]
    private void MakeWorldRoom()
    {
        try
        {
            LookUpRoomFields();
            foreach (var f in typeof(World).GetFields(Fields))
            {
                if (f.FieldType.IsValueType) continue;
                object? value = f.GetValue(_world);
                if (value is Stack<Island> islands)
                {
                    islands.EnsureCapacity(WorldRoom);
                    for (int i = 0; i < SpareIslands; i++)
                    {
                        var island = new Island();
                        Ensure(s_islandBodies?.GetValue(island), BodyRoom);
                        islands.Push(island);
                    }
                    continue;
                }
                Ensure(value, WorldRoom);
                // the sharded contact table: a dictionary per shard
                if (value != null && value.GetType().Name.StartsWith("ShardedDictionary", StringComparison.Ordinal)
                    && value.GetType().GetField("dictionaries", Fields)?.GetValue(value) is Array shards)
                    foreach (var shard in shards) Ensure(shard, WorldRoom);
            }
            // the fast-body sweep's queries, one per fast shape, made when a shape first needs one (a hit body turned
            // dynamic mid-run): a number of them now, with room for their hits; unused ones are never read
            if (typeof(World).GetField("ccdQueries", Fields)?.GetValue(_world) is System.Collections.IList queries && queries.Count == 0
                && typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic) is { } queryType)
            {
                var hits = queryType.GetField("Hits", Fields);
                for (int i = 0; i < SpareSweeps; i++)
                {
                    var q = Activator.CreateInstance(queryType, Fields, null, [_world], null);
                    Ensure(hits?.GetValue(q), BodyRoom * 4);
                    queries.Add(q);
                }
            }
            // the bag of proxies that moved in a step (a private grow-to method)
            var moved = typeof(DynamicTree).GetField("movedProxies", Fields)?.GetValue(_world.DynamicTree);
            moved?.GetType().GetMethod("EnsureCapacity", Fields, [typeof(int)])?.Invoke(moved, [WorldRoom * 2]);
            // the island helper's search queues and lists, made on first use per thread (the loop's is this one)
            var helper = Type.GetType("Jitter2.Collision.IslandHelper, Jitter2");
            if (helper != null)
                foreach (var p in helper.GetProperties(BindingFlags.Static | BindingFlags.NonPublic))
                    if (p.GetIndexParameters().Length == 0) Ensure(p.GetValue(null), WorldRoom);
        }
        catch (Exception e) { Log.Warning($"physics: Jitter2's lists keep their own sizes ({e.GetType().Name})"); }
    }

    /// <summary>Room for a few contacts, neighbours and island members in a new body.</summary>
    private static void MakeBodyRoom(RigidBody b)
    {
        if (s_bodyContacts == null && s_bodyConnections == null) return;
        try
        {
            Ensure(s_bodyContacts?.GetValue(b), BodyRoom);
            Ensure(s_bodyConnections?.GetValue(b), BodyRoom);
            Ensure(s_islandBodies != null && s_bodyIsland?.GetValue(b) is { } island ? s_islandBodies.GetValue(island) : null, BodyRoom);
        }
        catch (Exception)
        {
            // a build that cannot reach them (trimmed, native) stops trying: the lists grow as they need
            s_bodyContacts = s_bodyConnections = null;
        }
    }

    private static void LookUpRoomFields()
    {
        if (s_roomLooked) return;
        s_roomLooked = true;
        s_bodyContacts = typeof(RigidBody).GetField("InternalContacts", Fields);
        s_bodyConnections = typeof(RigidBody).GetField("InternalConnections", Fields);
        s_bodyIsland = typeof(RigidBody).GetField("InternalIsland", Fields);
        s_islandBodies = typeof(Island).GetField("InternalBodies", Fields);
        if (s_bodyContacts == null || s_bodyConnections == null || s_bodyIsland == null || s_islandBodies == null)
            Log.Warning("physics: some of Jitter2's body lists were not found; they grow as they need");
    }

    /// <summary>Room for <paramref name="n"/> items in a list, stack, queue, set or dictionary; anything else is left.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Jitter2's members are looked up by name; one not found (a trimmed build, another library version) leaves that list to grow as it needs")]
    private static void Ensure(object? collection, int n)
    {
        // the library's public kinds by name first: a native build keeps no reflection data for their methods
        switch (collection)
        {
            case null: return;
            case List<Arbiter> l: l.EnsureCapacity(n); return;
            case HashSet<Arbiter> h: h.EnsureCapacity(n); return;
            case List<RigidBody> l: l.EnsureCapacity(n); return;
            case HashSet<RigidBody> h: h.EnsureCapacity(n); return;
            case Queue<RigidBody> q: q.EnsureCapacity(n); return;
            case Queue<int> q: q.EnsureCapacity(n); return;
            case Stack<Arbiter> st: st.EnsureCapacity(n); return;
            case Dictionary<ArbiterKey, Arbiter> d: d.EnsureCapacity(n); return;
            case Dictionary<int, int> d: d.EnsureCapacity(n); return;
            case Stack<(Island, bool)> st: st.EnsureCapacity(n); return;
            case List<Jitter2.Collision.Shapes.RigidBodyShape> l: l.EnsureCapacity(n); return;
            case HashSet<Jitter2.Dynamics.Constraints.Constraint> h: h.EnsureCapacity(n); return;
        }
        var t = collection?.GetType();
        if (t == null || !t.IsGenericType) return;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(Stack<>) || def == typeof(Queue<>) || def == typeof(HashSet<>) || def == typeof(Dictionary<,>))
            t.GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [n]);
    }
}
