using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

// What a hit does to the car's body: the crash sound, sparks at the contact, dents pressed into the body shell where it
// was struck, and the slow repair when asked for. The drive numbers are untouched.
public partial class CarController
{
    public bool useDamage = true;
    /// <summary>Meshes that may dent; filled at creation when empty (the body shell's meshes, not the wheels').</summary>
    public MeshFilter[] deformableMeshFilters = Array.Empty<MeshFilter>();
    /// <summary>Per deformable mesh, its undamaged vertices.</summary>
    public OriginalMeshVerts[] originalMeshData = Array.Empty<OriginalMeshVerts>();
    public float randomizeVertices = 1f;
    /// <summary>Vertices closer than this to a contact point move (m).</summary>
    public float damageRadius = 0.5f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;
    public bool repaired = true;
    /// <summary>No vertex moves farther than this from where it started (m); 0 lifts the limit.</summary>
    public float maximumDamage = 0.5f;
    /// <summary>Relative speed (m/s) below which a hit makes no sound and no dent.</summary>
    public float minimumCollisionForce = 5f;
    public float damageMultiplier = 1f;
    public int maximumContactSparkle = 5;
    public List<ParticleEmitter> contactSparkeList = new(5);
    /// <summary>The repair trigger: while set, dents ease back out until the body is whole again.</summary>
    public bool repairNow;
    /// <summary>The last denting hit's velocity in the car's frame, scaled by the damage multiplier.</summary>
    public Vector3 localVector;
    public Quaternion rot = Quaternion.Identity;
    /// <summary>Holder of the collision sparks.</summary>
    public Transform? allContactParticles;

    /// <summary>Seconds a collision's sparks fly.</summary>
    public const float SparkSeconds = 0.35f;

    /// <summary>Where the last hit with contacts touched the car, in the car's frame (for the crash view).</summary>
    public Vector3 lastHitLocalPoint { get; private set; }
    /// <summary>True once the car has been hit hard enough to make a crash sound.</summary>
    public bool hasBeenHit { get; private set; }

    private float[] _sparkTimers = Array.Empty<float>();
    private Vector3 _sparkDirection = Vector3.UnitY;
    private bool[] _ownMesh = Array.Empty<bool>();
    private readonly List<Vector3> _contactScratch = new(8);

    /// <summary>Captures the undamaged meshes and makes the spark pool.</summary>
    private void DamageInit()
    {
        if (deformableMeshFilters.Length == 0) deformableMeshFilters = FindDeformableMeshes();
        LoadOriginalMeshData();
        // the car's own copies of the meshes that can dent are made now, while the scene loads, not at the first hit
        for (int i = 0; i < deformableMeshFilters.Length; i++)
            if (deformableMeshFilters[i] is { sharedMesh: not null } f && f.IsAlive) OwnMesh(i);

        var sparks = VPXSettings.contactParticles;
        if (sparks == null || maximumContactSparkle <= 0 || allContactParticles == null) return;
        contactSparkeList.Clear();
        for (int i = 0; i < maximumContactSparkle; i++)
        {
            var go = Instantiate(sparks, allContactParticles);
            var e = go.GetComponent<ParticleEmitter>() ?? go.GetComponentInChildren<ParticleEmitter>();
            if (e == null) { Destroy(go); break; }
            e.emitting = false;
            contactSparkeList.Add(e);
        }
        _sparkTimers = new float[contactSparkeList.Count];
    }

    /// <summary>Every mesh of the body shell (the whole car when it has no chassis) that does not belong to a wheel.</summary>
    private MeshFilter[] FindDeformableMeshes()
    {
        var root = chassis != null ? chassis.transform : transform;
        var all = root.GetComponentsInChildren<MeshFilter>(true);
        var list = new List<MeshFilter>(all.Length);
        foreach (var f in all)
        {
            if (f.sharedMesh == null || UnderWheel(f.transform)) continue;
            list.Add(f);
        }
        return list.ToArray();
    }

    private bool UnderWheel(Transform t)
    {
        for (var p = t; p != null && p != transform; p = p.parent)
            if (p == FrontLeftWheelTransform || p == FrontRightWheelTransform || p == RearLeftWheelTransform || p == RearRightWheelTransform)
                return true;
        return false;
    }

    /// <summary>Keeps a copy of every deformable mesh's vertices as they are now (once).</summary>
    public void LoadOriginalMeshData()
    {
        if (originalMeshData.Length == deformableMeshFilters.Length && originalMeshData.Length > 0) return;
        originalMeshData = new OriginalMeshVerts[deformableMeshFilters.Length];
        _ownMesh = new bool[deformableMeshFilters.Length];
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var m = deformableMeshFilters[i]?.sharedMesh;
            originalMeshData[i] = new OriginalMeshVerts { meshVerts = m != null ? (Vector3[])m.vertices.Clone() : Array.Empty<Vector3>() };
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        try { Collided(collision); }
        catch (Exception e) { Log.Error($"{name}: collision effects failed: {e.Message}"); }
    }

    private void Collided(Collision collision)
    {
        if (collision.contactCount == 0) return;
        var first = collision.GetContact(0);
        Vector3 relative = collision.relativeVelocity;
        float impact = relative.magnitude;

        var otherObject = first.otherCollider?.gameObject;
        bool ownParent = otherObject != null && transform.parent != null && otherObject.transform == transform.parent;
        if (!ownParent && impact >= minimumCollisionForce)
        {
            hasBeenHit = true;
            lastHitLocalPoint = transform.InverseTransformPoint(first.point);
            CrashSound(impact);
        }

        if (!useDamage) return;
        // sparks fly off the contact, away from what was hit and up
        Vector3 away = first.normal + transform.up * 0.8f;
        _sparkDirection = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : transform.up;
        CollisionParticles(first.point);

        Vector3 v = DentVelocity(relative, first.normal, transform.up, out float cos);
        if (v.Length() * cos < minimumCollisionForce) return;

        repaired = false;
        localVector = transform.InverseTransformDirection(v) * (damageMultiplier / 50f);
        LoadOriginalMeshData();
        _contactScratch.Clear();
        for (int i = 0; i < collision.contactCount; i++) _contactScratch.Add(collision.GetContact(i).point);
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var f = deformableMeshFilters[i];
            if (f == null || !f.IsAlive || f.sharedMesh == null || !Reaches(f.sharedMesh, f.transform)) continue;
            DeformMesh(OwnMesh(i), originalMeshData[i].meshVerts, _contactScratch, cos, f.transform, rot);
        }
    }

    /// <summary>True when a vertex of the mesh lies within <see cref="damageRadius"/> of one of this hit's contact points.</summary>
    private bool Reaches(Mesh mesh, Transform meshTransform)
    {
        var verts = mesh.vertices;
        float r2 = damageRadius * damageRadius;
        for (int c = 0; c < _contactScratch.Count; c++)
        {
            Vector3 p = meshTransform.InverseTransformPoint(_contactScratch[c]);
            for (int i = 0; i < verts.Length; i++)
                if (Vector3.DistanceSquared(p, verts[i]) < r2) return true;
        }
        return false;
    }

    /// <summary>
    /// What of a hit dents the body: the relative velocity less its share along the car's up axis (a flat landing
    /// dents nothing), and in <paramref name="cos"/> how squarely it meets the contact's surface (1 head-on, 0 grazing).
    /// </summary>
    public static Vector3 DentVelocity(Vector3 relativeVelocity, Vector3 normal, Vector3 carUp, out float cos)
    {
        Vector3 v = relativeVelocity * (1f - MathF.Abs(Vector3.Dot(normal, carUp)));
        float vm = v.Length();
        cos = vm < 1e-5f ? 0f : MathF.Abs(Vector3.Dot(normal, v / vm));
        return v;
    }

    /// <summary>The car's own copy of a deformable mesh, made the first time it dents, so no other object shares the dent.</summary>
    private Mesh OwnMesh(int i)
    {
        var f = deformableMeshFilters[i];
        var m = f.sharedMesh!;
        if (_ownMesh.Length > i && _ownMesh[i]) return m;
        var copy = new Mesh
        {
            name = m.name + " (dented)",
            vertices = (Vector3[])m.vertices.Clone(),
            normals = (Vector3[])m.normals.Clone(),
            colors = m.colors,
            uv = m.uv,
            isDynamic = true,
        };
        int subs = m.subMeshCount;
        if (subs <= 1) copy.triangles = m.triangles;
        else for (int s = 0; s < subs; s++) copy.SetTriangles(m.GetTriangles(s), s);
        copy.indexCount = m.indexCount;
        copy.MarkChanged();
        f.sharedMesh = copy;
        if (_ownMesh.Length > i) _ownMesh[i] = true;
        return copy;
    }

    /// <summary>
    /// Presses the mesh in around each contact point (world space): vertices within <see cref="damageRadius"/> move by
    /// <see cref="localVector"/>, more the closer they are, with a small fixed jitter, never beyond
    /// <see cref="maximumDamage"/> from <paramref name="originalMesh"/>.
    /// </summary>
    public void DeformMesh(Mesh mesh, Vector3[] originalMesh, List<Vector3> contactPoints, float cos, Transform meshTransform, Quaternion rotation)
    {
        var verts = mesh.vertices;
        bool changed = false;
        float r = damageRadius;
        for (int c = 0; c < contactPoints.Count; c++)
        {
            Vector3 p = meshTransform.InverseTransformPoint(contactPoints[c]);
            for (int i = 0; i < verts.Length; i++)
            {
                float d = Vector3.Distance(p, verts[i]);
                if (d >= r) continue;
                Vector3 vert = verts[i];
                var j = new Vector3(MathF.Sin(vert.Y * 1000f), MathF.Sin(vert.Z * 1000f), MathF.Sin(vert.X * 100f));
                float jl = j.Length();
                j = jl > 1e-6f ? j / jl * (randomizeVertices / 500f) : Vector3.Zero;
                vert += Vector3.Transform(localVector * ((r - d) / r) * cos + j, rotation);
                if (maximumDamage > 0f && i < originalMesh.Length)
                {
                    Vector3 o = originalMesh[i];
                    Vector3 off = vert - o;
                    float ol = off.Length();
                    if (ol > maximumDamage) vert = o + off / ol * maximumDamage;
                }
                verts[i] = vert;
                changed = true;
            }
        }
        if (!changed) return;
        mesh.vertices = verts;
        mesh.RecalculateNormals();
        mesh.MarkChanged();
    }

    /// <summary>Sparks at a contact point: the first idle emitters of the pool fly for a moment.</summary>
    public void CollisionParticles(Vector3 contactPoint) => CollisionParticles(contactPoint, SparkSeconds);

    /// <summary>Sparks at a contact point for <paramref name="seconds"/> (a wreck grinding to a halt sparks longer).</summary>
    public void CollisionParticles(Vector3 contactPoint, float seconds)
    {
        for (int i = 0; i < contactSparkeList.Count; i++)
        {
            var e = contactSparkeList[i];
            if (e == null || !e.IsAlive) continue;
            if (e.isPlaying) break;
            e.transform.SetPositionAndRotation(contactPoint, Quaternion.LookRotation(_sparkDirection));
            e.Play();
            if (i < _sparkTimers.Length) _sparkTimers[i] = seconds;
        }
    }

    /// <summary>A wreck's sparks: those flying now keep flying for <paramref name="seconds"/>, or new ones start where the car was last hit.</summary>
    public void SparkWreck(float seconds)
    {
        bool any = false;
        for (int i = 0; i < contactSparkeList.Count && i < _sparkTimers.Length; i++)
        {
            var e = contactSparkeList[i];
            if (e == null || !e.IsAlive || !e.emitting) continue;
            _sparkTimers[i] = MathF.Max(_sparkTimers[i], seconds);
            any = true;
        }
        if (!any) CollisionParticles(transform.TransformPoint(lastHitLocalPoint), seconds);
    }

    /// <summary>Per frame: ends spark bursts, and while <see cref="repairNow"/> is set eases the dents back out.</summary>
    private void Damage()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _sparkTimers.Length && i < contactSparkeList.Count; i++)
        {
            if (_sparkTimers[i] <= 0f) continue;
            _sparkTimers[i] -= dt;
            if (_sparkTimers[i] <= 0f) contactSparkeList[i]?.Stop();
        }

        if (repaired || !repairNow) return;
        repaired = true;
        for (int k = 0; k < deformableMeshFilters.Length && k < originalMeshData.Length; k++)
        {
            var m = deformableMeshFilters[k]?.sharedMesh;
            if (m == null) continue;
            var verts = m.vertices;
            var orig = originalMeshData[k].meshVerts;
            int n = Math.Min(verts.Length, orig.Length);
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                Vector3 gap = orig[i] - verts[i];
                if (gap == Vector3.Zero) continue;
                verts[i] += gap * (2f * dt);
                moved = true;
                if ((orig[i] - verts[i]).Length() >= minimumVertDistanceForDamagedMesh) repaired = false;
            }
            if (!moved) continue;
            m.RecalculateNormals();
            m.MarkChanged();
        }
        if (repaired) repairNow = false;
    }
}
