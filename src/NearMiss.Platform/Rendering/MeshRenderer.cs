using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
namespace NearMiss.Platform.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per sub-mesh; the last one repeats).
/// No shadows. Culled against each camera's frustum by its world bounds.
/// </summary>
public sealed class MeshRenderer : Component, IRenderListMember
{
    /// <summary>White, lit: the look of a renderer given no material (vertex colours show through).</summary>
    public static readonly Material DefaultMaterial = new("Default", Color.white);

    private Material[] _shared = { DefaultMaterial };
    private bool _instanced;
    private MeshFilter? _filter;
    int IRenderListMember.RenderListIndex { get; set; } = -1;

    /// <summary>The first material, shared with every renderer that uses it.</summary>
    public Material sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : DefaultMaterial;
        set
        {
            if (_shared.Length <= 1) _shared = new[] { value ?? DefaultMaterial };
            else _shared[0] = value ?? DefaultMaterial;
            _instanced = false;
        }
    }

    public Material[] sharedMaterials
    {
        get => _shared;
        set { _shared = value is { Length: > 0 } ? (Material[])value.Clone() : new[] { DefaultMaterial }; _instanced = false; }
    }

    /// <summary>This renderer's own copy of the first material, made on first use (tinting one object).</summary>
    public Material material
    {
        get { MakeInstances(); return _shared[0]; }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material[] materials
    {
        get { MakeInstances(); return _shared; }
        set => sharedMaterials = value;
    }

    private void MakeInstances()
    {
        if (_instanced) return;
        var copies = new Material[_shared.Length];
        for (int i = 0; i < copies.Length; i++) { copies[i] = _shared[i].Clone(); copies[i].name = _shared[i].name + " (Instance)"; }
        _shared = copies;
        _instanced = true;
    }

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.Off;
    public bool receiveShadows { get; set; }
    /// <summary>Drawn after lower values among transparent objects.</summary>
    public int sortingOrder { get; set; }

    /// <summary>True when a camera drew it in the last rendered frame.</summary>
    public bool isVisible { get; internal set; }

    public MeshFilter? meshFilter
    {
        get
        {
            if (_filter == null || !_filter.IsAlive) _filter = IsAlive ? GetComponent<MeshFilter>() : null;
            return _filter;
        }
    }

    /// <summary>The mesh drawn (null: nothing).</summary>
    public Mesh? mesh => meshFilter?.sharedMesh;

    /// <summary>World-space box around the mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Current.Renderers, this);
    protected internal override void OnDisable() { RenderWorld.Remove(RenderWorld.Current.Renderers, this); isVisible = false; }
}
