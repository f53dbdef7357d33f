using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using Raylib_cs;
using Color = NearMiss.Platform.Numerics.Color;
using Material = NearMiss.Platform.Rendering.Material;
using Mesh = NearMiss.Platform.Rendering.Mesh;
using Texture2D = NearMiss.Platform.Rendering.Texture2D;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws every enabled camera's view: opaque renderers first, then transparent ones and particles back to front,
/// with the scene shader. Meshes and textures are uploaded on first use and when their version changes.
/// Runs in the engine's render phase, before the UI and the overlay. Allocates nothing per frame in steady state.
/// </summary>
internal sealed class RaylibRenderer : IEngineSystem
{
    private const int CullFront = 0, CullBack = 1;
    private readonly RaylibBackend _backend;
    private bool _ready;
    // the shader's variants: unlit (plain, textured), then lit (plain, with lamps, textured, textured with lamps)
    private readonly RaylibSceneProgram?[] _programs = new RaylibSceneProgram?[2 + 2 * (RaylibShaders.MaxLights + 1)];
    private RaylibSceneProgram? _bound;
    // this camera view's scene values, given to each program the first time the view uses it
    private int _view;
    private Vector3 _viewPos, _toSun, _sunColor, _ambient, _fogColor, _fogParams, _skyColor;
    private int _fogMode;
    private float _reflection;

    private readonly List<(WeakReference<Mesh> owner, RaylibGpuMesh gpu)> _meshes = new(256);
    private readonly List<(WeakReference<Texture2D> owner, RaylibGpuTexture gpu)> _textures = new(32);
    private readonly List<RaylibRenderTarget> _targets = new(2);
    private Camera[] _cams = new Camera[4];
    // lights that may shade this camera's view, strongest first; each draw gets those that reach its bounds
    private const int MaxCandidates = 32;
    private readonly Light[] _lights = new Light[MaxCandidates];
    private readonly Vector4[] _candPos = new Vector4[MaxCandidates];
    private readonly Vector4[] _candColor = new Vector4[MaxCandidates];
    private readonly Vector4[] _candDir = new Vector4[MaxCandidates];
    // sphere around what each light can reach (a spot's cone is smaller than its range)
    private readonly Vector4[] _candReach = new Vector4[MaxCandidates];
    private int _candCount, _perDrawMax;
    private readonly Vector4[] _lightPos = new Vector4[RaylibShaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[RaylibShaders.MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[RaylibShaders.MaxLights];
    private TransparentItem[] _transparent = new TransparentItem[256];
    private int _transparentCount;
    // a cached delegate: sorting with an IComparer would wrap it in a new delegate every call
    private static readonly Comparison<TransparentItem> s_farFirst = FarFirst;
    private int _frame;
    private bool _prepareScene = true;
    // the scene's meshes and textures still to be uploaded, a few milliseconds' worth a frame
    private readonly List<object> _toPrepare = new();
    private int _prepareNext;
    private const double PrepareBudgetMs = 6;

    public int Order => -1000;
    /// <summary>Triangles submitted in the last frame (all cameras).</summary>
    public int TrianglesDrawn { get; private set; }
    public int DrawCalls { get; private set; }
    /// <summary>Most point and spot lights that shaded one draw in the last frame.</summary>
    public int LightsUsed { get; private set; }

    private struct TransparentItem
    {
        public Mesh Mesh;
        public RaylibGpuMesh Gpu;
        public Material Material;
        public Matrix4x4 Model;
        public Bounds Bounds;
        public int Start, Count, SortingOrder;
        public float Distance;
    }

    private static int FarFirst(TransparentItem a, TransparentItem b)
    {
        int o = a.SortingOrder.CompareTo(b.SortingOrder);
        return o != 0 ? o : b.Distance.CompareTo(a.Distance);
    }

    public RaylibRenderer(RaylibBackend backend) { _backend = backend; }

    private void EnsureShader()
    {
        if (!_ready) { _ready = true; _warmNext = 0; }
        // one variant compiled per frame from the first frame on, so a draw seldom waits for one mid-run (a compile
        // allocates and takes milliseconds on a software driver)
        while (_warmNext < _programs.Length)
        {
            int i = _warmNext++;
            if (_programs[i] != null) continue;
            Program(i);
            break;
        }
    }

    private int _warmNext;

    /// <summary>The variant for a draw: lit or not, textured or not, with lamps or not.</summary>
    private RaylibSceneProgram ProgramFor(bool lit, bool textured, int lamps) =>
        Program(lit ? 2 + (textured ? RaylibShaders.MaxLights + 1 : 0) + lamps : (textured ? 1 : 0));

    /// <summary>Variant <paramref name="i"/>, compiled on first use: 0 unlit, 1 unlit textured, then lit with 0–8 lamps, then lit textured with 0–8 lamps.</summary>
    private RaylibSceneProgram Program(int i)
    {
        var p = _programs[i];
        if (p != null) return p;
        bool lit = i >= 2;
        int k = i - 2;
        bool textured = lit ? k > RaylibShaders.MaxLights : i == 1;
        int lamps = lit ? k % (RaylibShaders.MaxLights + 1) : 0;
        _programs[i] = p = new RaylibSceneProgram(lit, textured, lamps);
        if (!p.Load()) Log.Error("scene shader failed to compile; drawing with the default shader");
        return p;
    }

    /// <summary>Makes the program current, giving it this view's scene values if it has not had them.</summary>
    private void Use(RaylibSceneProgram p)
    {
        if (_bound != p) { Rlgl.EnableShader(p.Id); _bound = p; }
        if (p.View == _view) return;
        p.View = _view;
        p.LightsValid = false;
        SetVec3(p.ViewPos, _viewPos);
        SetVec3(p.ToSun, _toSun);
        SetVec3(p.SunColor, _sunColor);
        SetVec3(p.Ambient, _ambient);
        SetInt(p.FogMode, _fogMode);
        SetVec3(p.FogColor, _fogColor);
        SetVec3(p.FogParams, _fogParams);
        SetInt(p.Texture, 0);
        SetVec3(p.SkyColor, _skyColor);
        SetFloat(p.Reflection, _reflection);
        SetInt(p.SkyDepth, 0);
        SetInt(p.LightCount, 0);
    }

    /// <summary>A new scene is being built: its GPU copies are made from its first frame on.</summary>
    public void SceneBegin() => _prepareScene = true;

    public void Render()
    {
        _backend.BeginFrame();
        EnsureShader();
        if (_prepareScene) { _prepareScene = false; CollectScene(); }
        if (_prepareNext < _toPrepare.Count) PrepareSome();
        TrianglesDrawn = 0; DrawCalls = 0;
        var world = RenderWorld.Current;
        int n = SortedCameras(world);
        _preset = QualitySettings.current;
        // cameras that draw into textures go first, so that the window's views show this frame's pictures
        for (int i = 0; i < n; i++)
            if (_cams[i].targetTexture is { } rt) RenderToTexture(world, _cams[i], rt);
        bool first = true;
        bool scaled = false;
        for (int i = 0; i < n; i++)
        {
            if (_cams[i].targetTexture != null) continue;
            if (first) scaled = BeginScaledTarget(_preset.resolutionScale);
            RenderCamera(world, _cams[i], first, first);
            first = false;
        }
        if (first) Raylib.ClearBackground(RaylibColor.From(Color.black));
        for (int i = 0; i < n; i++) _cams[i] = null!;
        if (scaled) EndScaledTarget();
        if (++_frame % 600 == 0) SweepDead();
    }

    private QualityPreset _preset = QualitySettings.current;
    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>
    /// Away from scale 1 the 3D view is drawn into an off-screen picture of the scaled size (kept while the size
    /// holds), then stretched over the window, so the UI drawn after it keeps the window's own sharpness.
    /// </summary>
    private bool BeginScaledTarget(float scale)
    {
        if (MathF.Abs(scale - 1f) < 0.01f) { ReleaseTarget(); return false; }
        int w = Math.Clamp((int)MathF.Round(Raylib.GetScreenWidth() * scale), 16, 8192);
        int h = Math.Clamp((int)MathF.Round(Raylib.GetScreenHeight() * scale), 16, 8192);
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            ReleaseTarget();
            _target = Raylib.LoadRenderTexture(w, h);
            if (_target.Id == 0) { Log.Warning($"no {w}×{h} off-screen target: drawing at the window's resolution"); return false; }
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        return true;
    }

    private void EndScaledTarget()
    {
        Raylib.EndTextureMode();
        var tex = _target.Texture;
        // the off-screen picture is stored bottom row first
        var src = new Rectangle(0, 0, tex.Width, -tex.Height);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void ReleaseTarget()
    {
        if (!_hasTarget) return;
        Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }

    /// <summary>The far plane of a camera under the quality preset's draw distance.</summary>
    private float FarPlane(Camera cam) => MathF.Max(cam.nearClipPlane + 1f, MathF.Min(cam.farClipPlane, _preset.drawDistance));

    private int SortedCameras(RenderWorld world)
    {
        var cams = world.Cameras;
        if (_cams.Length < cams.Count) _cams = new Camera[cams.Count * 2];
        int n = 0;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.isActiveAndEnabled) continue;
            int j = n++;
            while (j > 0 && _cams[j - 1].depth > c.depth) { _cams[j] = _cams[j - 1]; j--; }
            _cams[j] = c;
        }
        return n;
    }

    private void RenderToTexture(RenderWorld world, Camera cam, RenderTexture rt)
    {
        var target = Target(rt);
        if (target == null) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target.Target);
        RenderCamera(world, cam, clear: true, trackVisibility: false);
        Raylib.EndTextureMode();
    }

    /// <param name="clear">Clear and draw the sky first (the first camera of its picture).</param>
    /// <param name="trackVisibility">This view decides the renderers' <see cref="MeshRenderer.isVisible"/> (the window's first camera).</param>
    private unsafe void RenderCamera(RenderWorld world, Camera cam, bool clear, bool trackVisibility)
    {
        Rlgl.DrawRenderBatchActive();
        if (clear) Raylib.ClearBackground(RaylibColor.From(cam.backgroundColor));
        bool first = trackVisibility;
        bool toScreen = cam.targetTexture == null;

        var ct = cam.transform;
        Vector3 camPos = ct.position;
        Quaternion camRot = ct.rotation;
        var view = ClipSpace.View(camPos, camRot);
        float far = FarPlane(cam);
        var proj = ClipSpace.Perspective(cam.fieldOfView, cam.aspect, cam.nearClipPlane, far);
        var vp = view * proj;
        var frustum = Frustum.FromViewProjection(vp);
        Vector3 camFwd = Vector3.Transform(Vector3.UnitZ, camRot);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // our front faces are clockwise, which OpenGL calls back faces: cull its "front"
        Rlgl.SetCullFace(ClipSpace.FrontFacesClockwise ? CullFront : CullBack);
        Rlgl.DisableColorBlend();
        _view++;
        _bound = null;
        SetSceneUniforms(camPos, frustum, far);
        var sky = cam.backgroundColor;
        _skyColor = new Vector3(sky.r, sky.g, sky.b);
        _reflection = _preset.reflections ? Math.Clamp(RenderSettings.reflectionIntensity, 0f, 1f) : 0f;

        _transparentCount = 0;
        _fogHideSq = FogHideDistanceSq(far);
        _eyeY = camPos.Y;
        int mask = cam.cullingMask;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.vertices.Length == 0) { r.isVisible = false; continue; }
            var go = r.gameObject;
            if ((mask & (1 << go.layer)) == 0 || !go.activeInHierarchy) { if (first) r.isVisible = false; continue; }
            var model = r.transform.localToWorldMatrix;
            var wb = mesh.bounds.Transformed(model);
            bool visible = frustum.Intersects(wb) && !HiddenByFog(wb, camPos);
            if (first) r.isVisible = visible; else if (toScreen) r.isVisible |= visible;
            if (!visible) continue;
            var gpu = Gpu(mesh);
            if (gpu == null) continue;
            var mats = r.sharedMaterials;
            int subs = mesh.subMeshCount;
            bool split = gpu.SubBounds.Length == subs;
            for (int s = 0; s < subs; s++)
            {
                mesh.GetSubMeshRange(s, out int start, out int count);
                if (count <= 0) continue;
                var sb = wb;
                if (split)
                {
                    // each part of a split mesh is culled and lit on its own
                    sb = gpu.SubBounds[s].Transformed(model);
                    if (!frustum.Intersects(sb) || HiddenByFog(sb, camPos)) continue;
                }
                var mat = mats[Math.Min(s, mats.Length - 1)] ?? MeshRenderer.DefaultMaterial;
                if (mat.transparent)
                    PushTransparent(mesh, gpu, mat, model, sb, start, count, r.sortingOrder, Vector3.Dot(sb.center - camPos, camFwd));
                else DrawItem(gpu, mat, model, sb, vp, start, count);
            }
        }

        // particles: world-space meshes facing the camera
        Vector3 right = Vector3.Transform(Vector3.UnitX, camRot), up = Vector3.Transform(Vector3.UnitY, camRot);
        var emitters = world.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if ((mask & (1 << e.gameObject.layer)) == 0) continue;
            var pm = e.BuildMesh(right, up);
            if (pm == null) continue;
            if (!frustum.Intersects(pm.bounds)) continue;
            var gpu = Gpu(pm);
            if (gpu == null) continue;
            var mat = e.material ?? ParticleEmitter.DefaultMaterial;
            pm.GetSubMeshRange(0, out int start, out int count);
            if (mat.transparent)
                PushTransparent(pm, gpu, mat, Matrix4x4.Identity, pm.bounds, start, count, 0, Vector3.Dot(pm.bounds.center - camPos, camFwd));
            else DrawItem(gpu, mat, Matrix4x4.Identity, pm.bounds, vp, start, count);
        }

        if (clear) DrawSky(camPos, cam, vp);

        if (_transparentCount > 0)
        {
            _transparent.AsSpan(0, _transparentCount).Sort(s_farFirst);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparentCount; i++)
            {
                ref var t = ref _transparent[i];
                DrawItem(t.Gpu, t.Material, t.Model, t.Bounds, vp, t.Start, t.Count);
                t.Mesh = null!; t.Gpu = null!; t.Material = null!;
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _bound = null;
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private float _fogHideSq = float.PositiveInfinity, _eyeY;

    /// <summary>Squared distance beyond which low things vanish into the fog and the sky behind them (infinite: never).</summary>
    private static float FogHideDistanceSq(float far)
    {
        if (!RenderSettings.fog || RenderSettings.fogMode != FogMode.Linear || !RenderSettings.skyFogBelowHorizon || RenderSettings.skybox == null)
            return float.PositiveInfinity;
        float end = FogEnd(far);
        if (end <= FogStart(far) || end <= 0f) return float.PositiveInfinity;
        return end * end;
    }

    // a draw distance nearer than the fog's end pulls the fog in with it, so the cut is hidden in the haze
    private static float FogEnd(float far) => MathF.Min(RenderSettings.fogEndDistance, far);
    private static float FogStart(float far) =>
        RenderSettings.fogEndDistance > far ? MathF.Min(RenderSettings.fogStartDistance, far * 0.5f) : RenderSettings.fogStartDistance;

    /// <summary>
    /// True when every point of the box is fully fogged and below the eye, so it would be drawn in the fog colour over
    /// the fog-coloured lower sky: a road's far pieces add draws but no pixels.
    /// </summary>
    private bool HiddenByFog(in Bounds b, Vector3 camPos)
    {
        if (b.max.Y >= _eyeY) return false;
        var d = Vector3.Max(Vector3.Zero, Vector3.Max(b.min - camPos, camPos - b.max));
        return d.LengthSquared() > _fogHideSq;
    }

    private Mesh? _skyDome;

    /// <summary>The skybox on a sphere around the camera, on the far plane behind everything: no fog, no culling.</summary>
    private void DrawSky(Vector3 camPos, Camera cam, in Matrix4x4 vp)
    {
        var mat = RenderSettings.skybox;
        if (mat == null) return;
        _skyDome ??= SkyDome();
        var gpu = Gpu(_skyDome);
        if (gpu == null) return;
        // any radius between the clip planes shows the same picture
        float r = (cam.nearClipPlane + FarPlane(cam)) * 0.5f;
        var model = Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(camPos);
        _skyDome.GetSubMeshRange(0, out int start, out int count);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawItem(gpu, mat, model, new Bounds(camPos, new Vector3(2f * r)), vp, start, count, sky: true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A unit sphere whose v runs from 0 straight down to 1 straight up, as the sine of the elevation.</summary>
    private static Mesh SkyDome()
    {
        const int rings = 16, segs = 24;
        var v = new Vector3[(rings + 1) * (segs + 1)];
        var uv = new Vector2[v.Length];
        for (int i = 0; i <= rings; i++)
        {
            float e = -MathF.PI / 2 + MathF.PI * i / rings;
            for (int j = 0; j <= segs; j++)
            {
                float a = MathF.Tau * j / segs;
                v[i * (segs + 1) + j] = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
                uv[i * (segs + 1) + j] = new Vector2(j / (float)segs, 0.5f + 0.5f * MathF.Sin(e));
            }
        }
        var t = new int[rings * segs * 6];
        int k = 0;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segs; j++)
            {
                int a = i * (segs + 1) + j, b = a + segs + 1;
                t[k++] = a; t[k++] = b; t[k++] = b + 1;
                t[k++] = a; t[k++] = b + 1; t[k++] = a + 1;
            }
        var n = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) n[i] = -v[i];
        var m = new Mesh { name = "Sky Dome", vertices = v, uv = uv, normals = n, triangles = t };
        m.MarkChanged();
        return m;
    }

    private void PushTransparent(Mesh mesh, RaylibGpuMesh gpu, Material mat, in Matrix4x4 model, in Bounds bounds, int start, int count, int order, float dist)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
        _transparent[_transparentCount++] = new TransparentItem
        {
            Mesh = mesh,
            Gpu = gpu,
            Material = mat,
            Model = model,
            Bounds = bounds,
            Start = start,
            Count = count,
            SortingOrder = order,
            Distance = dist,
        };
    }

    /// <summary>Works out this view's scene values and the lights that may shade it (the programs get them in <see cref="Use"/>).</summary>
    private void SetSceneUniforms(Vector3 camPos, in Frustum frustum, float far)
    {
        _viewPos = camPos;
        var sun = Light.FindSun();
        Vector3 sunDir; Color sunCol; float sunI;
        if (sun != null) { sunDir = sun.transform.forward; sunCol = sun.color; sunI = sun.intensity; }
        else { sunDir = RenderSettings.sunDirection; sunCol = RenderSettings.sunColor; sunI = RenderSettings.sunIntensity; }
        if (sunDir.LengthSquared() < 1e-8f) sunDir = -Vector3.UnitY;
        _toSun = -Vector3.Normalize(sunDir);
        _sunColor = new Vector3(sunCol.r, sunCol.g, sunCol.b) * sunI;
        var amb = RenderSettings.ambientLight;
        _ambient = new Vector3(amb.r, amb.g, amb.b);
        _fogMode = RenderSettings.fog ? (int)RenderSettings.fogMode : 0;
        var fc = RenderSettings.fogColor;
        _fogColor = new Vector3(fc.r, fc.g, fc.b);
        bool linear = RenderSettings.fogMode == FogMode.Linear;
        _fogParams = new Vector3(RenderSettings.fogDensity,
            linear ? FogStart(far) : RenderSettings.fogStartDistance, linear ? FogEnd(far) : RenderSettings.fogEndDistance);

        int found = Light.SelectIlluminating(camPos, _lights, MaxCandidates);
        int n = 0;
        for (int i = 0; i < found; i++)
        {
            var l = _lights[i];
            _lights[i] = null!;
            var t = l.transform;
            float range = MathF.Max(0.01f, l.range);
            Vector3 pos = t.position;
            bool spot = l.type == LightType.Spot;
            float cosOuter = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * (MathF.PI / 180f));
            Vector3 fwd = t.forward;
            var reach = new Vector4(pos, range);
            // a cone narrower than 120° fits in the sphere through its apex and rim, centred on its axis
            if (spot && cosOuter > 0.5f) { float h = range / (2f * cosOuter); reach = new Vector4(pos + fwd * h, h); }
            if (!frustum.Intersects(new Vector3(reach.X, reach.Y, reach.Z), reach.W)) continue;
            _candPos[n] = new Vector4(pos, 1f / (range * range));
            _candReach[n] = reach;
            var c = l.color;
            // a spot's edge softens over the outer quarter of its cone
            float edge = spot ? 1f / MathF.Max(1e-4f, 0.25f * (1f - cosOuter)) : 0f;
            _candColor[n] = new Vector4(c.r * l.intensity, c.g * l.intensity, c.b * l.intensity, edge);
            _candDir[n] = new Vector4(fwd, cosOuter);
            n++;
        }
        _candCount = n;
        _perDrawMax = Math.Min(QualitySettings.maxLights, RaylibShaders.MaxLights);
        LightsUsed = 0;
    }

    /// <summary>The strongest candidate lights (bits) whose reach touches the bounds, at most the quality's count.</summary>
    private uint DrawLights(in Bounds b)
    {
        uint mask = 0;
        int n = 0;
        Vector3 mn = b.min, mx = b.max;
        for (int i = 0; i < _candCount && n < _perDrawMax; i++)
        {
            var p = _candReach[i];
            float dx = MathF.Max(0f, MathF.Max(mn.X - p.X, p.X - mx.X));
            float dy = MathF.Max(0f, MathF.Max(mn.Y - p.Y, p.Y - mx.Y));
            float dz = MathF.Max(0f, MathF.Max(mn.Z - p.Z, p.Z - mx.Z));
            if (dx * dx + dy * dy + dz * dz > p.W * p.W) continue;
            mask |= 1u << i;
            n++;
        }
        return mask;
    }

    /// <summary>Gives a program with lamps the lights of <paramref name="mask"/> (uploads only on change).</summary>
    private unsafe void SetDrawLights(RaylibSceneProgram prog, uint mask)
    {
        if (prog.LightsValid && mask == prog.LightMask) return;
        prog.LightsValid = true;
        prog.LightMask = mask;
        int k = 0;
        for (int i = 0; i < _candCount; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            _lightPos[k] = _candPos[i]; _lightColor[k] = _candColor[i]; _lightDir[k] = _candDir[i];
            k++;
        }
        SetInt(prog.LightCount, k);
        if (k > LightsUsed) LightsUsed = k;
        if (k == 0) return;
        fixed (Vector4* p = _lightPos) Rlgl.SetUniform(prog.LightPos, p, (int)ShaderUniformDataType.Vec4, k);
        fixed (Vector4* p = _lightColor) Rlgl.SetUniform(prog.LightColor, p, (int)ShaderUniformDataType.Vec4, k);
        fixed (Vector4* p = _lightDir) Rlgl.SetUniform(prog.LightDir, p, (int)ShaderUniformDataType.Vec4, k);
    }

    private unsafe void DrawItem(RaylibGpuMesh gpu, Material mat, in Matrix4x4 model, in Bounds bounds, in Matrix4x4 vp, int start, int count, bool sky = false)
    {
        bool lit = !(mat.unlit || sky);
        uint tex = Rlgl.GetTextureIdDefault();
        var mt = mat.mainTexture;
        if (mt != null) { var gt = Texture(mt); if (gt != 0) tex = gt; }
        bool textured = tex != Rlgl.GetTextureIdDefault();
        uint lights = lit ? DrawLights(bounds) : 0u;
        var prog = ProgramFor(lit, textured, System.Numerics.BitOperations.PopCount(lights));
        Use(prog);
        if (prog.Lamps > 0) SetDrawLights(prog, lights);
        // the sky: on the far plane, unfogged
        if (sky) { SetInt(prog.SkyDepth, 1); SetInt(prog.FogMode, 0); }
        Rlgl.SetUniformMatrix(prog.Mvp, ClipSpace.ToGl(model * vp));
        Rlgl.SetUniformMatrix(prog.Model, ClipSpace.ToGl(model));
        if (lit)
        {
            Matrix4x4.Invert(model, out var inv);
            Rlgl.SetUniformMatrix(prog.Normal, ClipSpace.ToGl(Matrix4x4.Transpose(inv)));
            SetFloat(prog.Gloss, Math.Clamp(mat.glossiness, 0f, 1f));
            SetInt(prog.TwoSided, mat.doubleSided ? 1 : 0);
            var rc = mat.reflectColor;
            SetVec3(prog.ReflectTint, new Vector3(rc.r, rc.g, rc.b));
        }
        var c = mat.color;
        var v4 = new Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(prog.Diffuse, &v4, (int)ShaderUniformDataType.Vec4, 1);
        var e = mat.emission;
        SetVec3(prog.Emission, new Vector3(e.r, e.g, e.b));
        if (textured)
        {
            var ts = mat.textureScale;
            // a frame buffer holds its rows bottom-up: sampling it with v negated (and wrap-around) shows it upright
            if (mt?.renderTarget != null) ts.Y = -ts.Y;
            Rlgl.SetUniform(prog.TexScale, &ts, (int)ShaderUniformDataType.Vec2, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        gpu.Draw(start, count);
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
        if (sky) { SetInt(prog.SkyDepth, 0); SetInt(prog.FogMode, _fogMode); }
        TrianglesDrawn += count / 3;
        DrawCalls++;
    }

    private unsafe void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private unsafe void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private unsafe void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    private RaylibGpuMesh? Gpu(Mesh m)
    {
        if (m.GpuHandle is not RaylibGpuMesh g)
        {
            g = new RaylibGpuMesh(m);
            m.GpuHandle = g;
            _meshes.Add((g.Owner, g));
        }
        try { return g.Sync(m) ? g : null; }
        catch (Exception e)
        {
            Log.Error($"mesh '{m.name}' could not be uploaded: {e.Message}");
            return null;
        }
    }

    private uint Texture(Texture2D t)
    {
        if (t.renderTarget is { } rt) return Target(rt)?.ColorId ?? 0;
        if (t.GpuHandle is not RaylibGpuTexture g)
        {
            g = new RaylibGpuTexture(t);
            t.GpuHandle = g;
            _textures.Add((g.Owner, g));
        }
        return g.Sync(t);
    }

    private RaylibRenderTarget? Target(RenderTexture rt)
    {
        if (rt.GpuHandle is not RaylibRenderTarget g)
        {
            g = new RaylibRenderTarget(rt);
            rt.GpuHandle = g;
            _targets.Add(g);
            if (!g.Valid) Log.Error($"render texture {rt.width}×{rt.height} could not be made");
        }
        return g.Valid ? g : null;
    }

    /// <summary>
    /// Lists the meshes and textures of every renderer and particle emitter of the scene, shown or not (pooled
    /// traffic, far looks, effects waiting for their moment), so nothing is first uploaded in the middle of play.
    /// They go up over the scene's first frames (<see cref="PrepareSome"/>): uploading all of them in one frame held
    /// the garage's first picture back by ~100 ms on a software driver. What a frame draws is uploaded when drawn.
    /// </summary>
    private void CollectScene()
    {
        _toPrepare.Clear();
        _prepareNext = 0;
        var engine = Engine.Current;
        if (engine == null) return;
        foreach (var go in engine.AllObjects)
        {
            var cs = go._components;
            for (int i = 0; i < cs.Count; i++)
            {
                switch (cs[i])
                {
                    case MeshRenderer r:
                        if (r.mesh is { } m) _toPrepare.Add(m);
                        foreach (var mat in r.sharedMaterials) if (mat?.mainTexture is { } t) _toPrepare.Add(t);
                        break;
                    case ParticleEmitter e:
                        _toPrepare.Add(e.PrepareMesh());
                        if (e.material?.mainTexture is { } pt) _toPrepare.Add(pt);
                        break;
                }
            }
        }
    }

    /// <summary>Uploads listed meshes and textures until this frame's few milliseconds are spent.</summary>
    private void PrepareSome()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_prepareNext < _toPrepare.Count)
        {
            switch (_toPrepare[_prepareNext++])
            {
                case Mesh m: Gpu(m); break;
                case Texture2D t: Texture(t); break;
            }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= PrepareBudgetMs) break;
        }
        // the list lets go of the scene's objects once they are up
        if (_prepareNext >= _toPrepare.Count) { _toPrepare.Clear(); _prepareNext = 0; }
    }

    /// <summary>Frees GPU copies of meshes and textures the game no longer holds.</summary>
    private void SweepDead()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
            if (!_meshes[i].owner.TryGetTarget(out _)) { _meshes[i].gpu.Release(); _meshes.RemoveAt(i); }
        for (int i = _textures.Count - 1; i >= 0; i--)
            if (!_textures[i].owner.TryGetTarget(out _)) { _textures[i].gpu.Release(); _textures.RemoveAt(i); }
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (!_targets[i].Owner.TryGetTarget(out _)) { _targets[i].Release(); _targets.RemoveAt(i); }
    }

    /// <summary>Frees everything on the GPU (before the window closes).</summary>
    public void Release()
    {
        _toPrepare.Clear();
        _prepareNext = 0;
        foreach (var (_, g) in _meshes) g.Release();
        _meshes.Clear();
        foreach (var (_, g) in _textures) g.Release();
        _textures.Clear();
        foreach (var g in _targets) g.Release();
        _targets.Clear();
        _skyDome = null;
        ReleaseTarget();
        if (_ready) foreach (var p in _programs) p?.Unload();
        Array.Clear(_programs);
        _bound = null;
        _ready = false;
    }
}
