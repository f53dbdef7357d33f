using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// Simple CPU particles (smoke, sparks, dust): emitted at <see cref="emissionRate"/> per second while
/// <see cref="emitting"/>, along the object's forward axis within <see cref="spreadAngle"/>, living
/// <see cref="startLifetime"/> seconds in world space, blending colour and size from start to end, pulled by gravity.
/// The particle pool and the mesh they are drawn with are made once; a frame allocates nothing.
/// </summary>
[PictureOnly]
public sealed class ParticleEmitter : Component, IRenderListMember
{
    private struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, sizeScale;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitAccumulator;
    private Mesh? _mesh;
    private int _meshCapacity = -1;
    private ParticleRenderMode _meshMode;

    /// <summary>Particles per second while emitting (scaled by <see cref="QualitySettings.particleBudget"/>).</summary>
    public float emissionRate { get; set; } = 20f;
    /// <summary>Metres per second along the emission direction.</summary>
    public float startSpeed { get; set; } = 2f;
    /// <summary>0–1: each particle's speed varies by up to this fraction.</summary>
    public float speedVariation { get; set; } = 0.2f;
    /// <summary>Full cone angle in degrees around the forward axis (180 is a hemisphere, 360 every direction).</summary>
    public float spreadAngle { get; set; } = 25f;
    public float startSize { get; set; } = 0.3f;
    public float endSize { get; set; } = 0.6f;
    /// <summary>0–1: each particle's size varies by up to this fraction.</summary>
    public float sizeVariation { get; set; } = 0.2f;
    public float startLifetime { get; set; } = 1.5f;
    public Color startColor { get; set; } = new(1f, 1f, 1f, 0.8f);
    public Color endColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Multiple of 9.81 m/s² pulling down (negative rises, like smoke).</summary>
    public float gravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag { get; set; }
    /// <summary>Added to every new particle's velocity (world frame), e.g. the car's velocity.</summary>
    public Vector3 inheritedVelocity { get; set; }
    /// <summary>Pool size; more particles than this are not emitted.</summary>
    public int maxParticles { get; set; } = 200;
    public bool playOnAwake { get; set; } = true;
    public ParticleRenderMode renderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Stretch mode: a particle's streak is as long as the way it travels in this many seconds (plus its size).</summary>
    public float velocityScale { get; set; } = 0.05f;
    /// <summary>How they look; null draws unlit, alpha-blended with the particle colours.</summary>
    public Material? material { get; set; }

    /// <summary>New particles are being emitted.</summary>
    public bool emitting { get; set; }
    /// <summary>Emitting, or particles still alive.</summary>
    public bool isPlaying => emitting || _count > 0;
    public int particleCount => _count;

    int IRenderListMember.RenderListIndex { get; set; } = -1;

    internal static readonly Material DefaultMaterial =
        new("Particle", Color.white) { unlit = true, transparent = true, doubleSided = true, mainTexture = SoftDot(32) };

    /// <summary>A white disc fading to transparent at its edge (soft round particles).</summary>
    public static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size) { name = "soft dot", Repeat = false };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    public void Play() => emitting = true;
    /// <summary>Stops emitting; living particles fade out.</summary>
    public void Stop() => emitting = false;
    /// <summary>Removes every particle at once.</summary>
    public void Clear() { _count = 0; _emitAccumulator = 0; }

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    protected internal override void Awake()
    {
        EnsurePool();
        if (playOnAwake) emitting = true;
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Current.Emitters, this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Current.Emitters, this);

    protected internal override void Update()
    {
        // particles are only seen: a frame that will not be shown leaves them as they are
        if (Application.isFastForwarding) return;
        Simulate(Time.deltaTime);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (called every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsurePool();
        float g = -9.81f * gravityModifier * dt;
        float dragK = Math.Clamp(1f - drag * dt, 0f, 1f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity.Y += g;
            if (dragK < 1f) p.velocity *= dragK;
            p.position += p.velocity * dt;
        }
        if (emitting && emissionRate > 0f)
        {
            _emitAccumulator += emissionRate * QualitySettings.particleBudget * dt;
            while (_emitAccumulator >= 1f)
            {
                _emitAccumulator -= 1f;
                if (_count < _particles.Length) Spawn();
            }
        }
        else _emitAccumulator = 0f;
    }

    private void EnsurePool()
    {
        int cap = Math.Max(1, maxParticles);
        if (_particles.Length == cap) return;
        var n = new Particle[cap];
        int keep = Math.Min(_count, cap);
        Array.Copy(_particles, n, keep);
        _particles = n;
        _count = keep;
    }

    private void Spawn()
    {
        var rng = Rng.Cosmetic;
        var t = transform;
        // a direction inside the cone around +z, then into the world
        float half = Math.Clamp(spreadAngle, 0f, 360f) * 0.5f * (MathF.PI / 180f);
        float cosMax = MathF.Cos(half);
        float cz = 1f - rng.Value() * (1f - cosMax);
        float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        float phi = rng.Value() * MathF.PI * 2f;
        var local = new Vector3(sz * MathF.Cos(phi), sz * MathF.Sin(phi), cz);
        var dir = Vector3.Transform(local, t.rotation);
        float speed = startSpeed * (1f + speedVariation * (rng.Value() * 2f - 1f));
        _particles[_count++] = new Particle
        {
            position = t.position,
            velocity = dir * speed + inheritedVelocity,
            age = 0f,
            lifetime = MathF.Max(0.01f, startLifetime),
            sizeScale = 1f + sizeVariation * (rng.Value() * 2f - 1f),
        };
    }

    /// <summary>
    /// The emitter's mesh, sized for <see cref="maxParticles"/> (made or remade when that or the render mode
    /// changed). The renderer asks for it while a scene loads, so the first particles drawn allocate nothing.
    /// </summary>
    public Mesh PrepareMesh()
    {
        EnsurePool();
        var mode = renderMode;
        int perV = mode == ParticleRenderMode.Cube ? 8 : 4, perI = mode == ParticleRenderMode.Cube ? 36 : 6;
        int cap = _particles.Length;
        var m = _mesh;
        if (m == null || _meshCapacity != cap || _meshMode != mode)
        {
            m = _mesh ??= new Mesh { name = name + " particles", isDynamic = true };
            m.vertices = new Vector3[cap * perV];
            m.normals = new Vector3[cap * perV];
            m.colors = new Color[cap * perV];
            m.uv = new Vector2[cap * perV];
            var tri = new int[cap * perI];
            for (int i = 0; i < cap; i++) WriteIndices(tri, i * perI, i * perV, mode);
            m.triangles = tri;
            for (int i = 0; i < cap; i++) WriteUv(m.uv, i * perV, mode);
            _meshCapacity = cap; _meshMode = mode;
        }
        return m;
    }

    /// <summary>
    /// Writes the particles into the emitter's own world-space mesh, facing the viewer (billboards) or as cubes.
    /// Returns null when there is nothing to draw. Used by the renderer once per frame.
    /// </summary>
    public Mesh? BuildMesh(Vector3 viewRight, Vector3 viewUp)
    {
        if (_count == 0) return null;
        var mode = renderMode;
        var m = PrepareMesh();
        int perV = mode == ParticleRenderMode.Cube ? 8 : 4, perI = mode == ParticleRenderMode.Cube ? 36 : 6;
        var verts = m.vertices; var cols = m.colors; var norms = m.normals;
        Vector3 facing = Vector3.Cross(viewUp, viewRight); // towards the viewer in a left-handed frame is −forward
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float k = p.age / p.lifetime;
            float size = (startSize + (endSize - startSize) * k) * p.sizeScale;
            var c = Color.Lerp(startColor, endColor, k);
            int v = i * perV;
            float h = size * 0.5f;
            if (mode == ParticleRenderMode.Billboard)
            {
                Vector3 r = viewRight * h, u = viewUp * h;
                verts[v] = p.position - r - u; verts[v + 1] = p.position - r + u; verts[v + 2] = p.position + r + u; verts[v + 3] = p.position + r - u;
            }
            else if (mode == ParticleRenderMode.Stretch)
            {
                // a quad from the particle back along its path, as wide as its size and turned towards the viewer
                float sp = p.velocity.Length();
                Vector3 axis = sp > 1e-4f ? p.velocity / sp : viewUp;
                Vector3 side = Vector3.Cross(facing, axis);
                float sl = side.Length();
                side = sl > 1e-4f ? side * (h / sl) : viewRight * h;
                Vector3 head = p.position + axis * h, tail = p.position - axis * (sp * velocityScale + h);
                verts[v] = tail - side; verts[v + 1] = head - side; verts[v + 2] = head + side; verts[v + 3] = tail + side;
            }
            else
            {
                for (int j = 0; j < 8; j++)
                    verts[v + j] = p.position + new Vector3((j & 1) != 0 ? h : -h, (j & 2) != 0 ? h : -h, (j & 4) != 0 ? h : -h);
            }
            for (int j = 0; j < perV; j++) { cols[v + j] = c; norms[v + j] = -facing; }
        }
        m.indexCount = _count * perI;
        m.MarkChanged();
        return m;
    }

    private static void WriteIndices(int[] tri, int at, int v, ParticleRenderMode mode)
    {
        if (mode != ParticleRenderMode.Cube)
        {
            // clockwise seen from the viewer: bottom-left, top-left, top-right, bottom-right
            tri[at] = v; tri[at + 1] = v + 1; tri[at + 2] = v + 2;
            tri[at + 3] = v; tri[at + 4] = v + 2; tri[at + 5] = v + 3;
            return;
        }
        ReadOnlySpan<int> cube = stackalloc int[36]
        {
            0, 2, 3, 0, 3, 1, // −z
            5, 7, 6, 5, 6, 4, // +z
            4, 6, 2, 4, 2, 0, // −x
            1, 3, 7, 1, 7, 5, // +x
            2, 6, 7, 2, 7, 3, // +y
            4, 0, 1, 4, 1, 5, // −y
        };
        for (int j = 0; j < 36; j++) tri[at + j] = v + cube[j];
    }

    private static void WriteUv(Vector2[] uv, int v, ParticleRenderMode mode)
    {
        if (mode == ParticleRenderMode.Cube)
        {
            // cubes sample the middle of the texture (the solid centre of the default soft dot)
            for (int j = 0; j < 8; j++) uv[v + j] = new Vector2(0.5f, 0.5f);
            return;
        }
        uv[v] = new Vector2(0, 0); uv[v + 1] = new Vector2(0, 1); uv[v + 2] = new Vector2(1, 1); uv[v + 3] = new Vector2(1, 0);
    }
}
