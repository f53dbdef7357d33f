/*
 * Keeps an object's place in the tree as local position, rotation and scale, and works out the
 * world values only when they are read. A change calls MarkDirty, which flags this transform and
 * its descendants; Refresh later rebuilds the matrix, pose and scale from the parent, refreshing
 * the ancestors first. The invariant is that a clean transform has only clean ancestors, so code
 * that writes a local field must also mark it dirty. World setters convert into the parent's frame
 * and store just the local value.
 */
using System.Numerics;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Core;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World frame: x right, y up, z forward (left-handed),
/// metres; rotations are quaternions, Euler angles degrees in [0, 360).
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Two sides of one link, changed together in SetParentInternal; setting one alone would break
    /// the tree.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Raised (with no allocation) when this transform's world pose is changed from outside by a set.</summary>
    internal Action<Transform>? PoseSet;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    /// <summary>
    /// The live list, not a copy: reparenting a child inside a foreach over it invalidates the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;

    public void SetParent(Transform? p, bool worldPositionStays = true)
    {
        if (p == _parent) return;
        SetParentInternal(p, worldPositionStays);
        Engine.Current?.RefreshActive(gameObject);
    }

    internal void SetParentInternal(Transform? p, bool worldPositionStays)
    {
        // Checked before anything changes, and starting at p itself, so self-parenting is refused
        // too. A cycle would make the walks up the tree endless.
        for (var t = p; t != null; t = t._parent)
            if (t == this) throw new ArgumentException("cannot parent a transform to its own descendant", nameof(p));
        // The world pose has to be read while the old parent is still linked.
        Vector3 wp = position; Quaternion wr = rotation;
        _parent?._children.Remove(this);
        _parent = p;
        p?._children.Add(this);
        if (p != null && gameObject._scene != p.gameObject._scene)
            Engine.Current?.Scenes.MoveTree(gameObject, p.gameObject._scene);
        // Keeps position and rotation but not world scale. Under an unrotated parent at (10,0,0)
        // with scale 2, a child at world (14,0,0) gets local (2,0,0). PoseSet is not raised.
        if (worldPositionStays) { SetWorldPose(wp, wr); }
        MarkDirty();
    }

    /// <summary>
    /// PoseSet comes after MarkDirty, so a handler reading the world pose gets the new one. It is
    /// raised for this transform only, not for children carried along.
    /// </summary>
    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); PoseSet?.Invoke(this); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); PoseSet?.Invoke(this); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => QuaternionMath.ToEuler(_localRotation); set => localRotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
            PoseSet?.Invoke(this);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left to
            // recover the local part.
            _localRotation = Quaternion.Normalize(_parent == null ? value : Quaternion.Inverse(_parent.rotation) * value);
            MarkDirty();
            PoseSet?.Invoke(this);
        }
    }

    public Vector3 eulerAngles { get => QuaternionMath.ToEuler(rotation); set => rotation = Quaternion.Euler(value); }
    public Vector3 lossyScale { get { Refresh(); return _lossyScale; } }

    /// <summary>
    /// Raises one notice for both values, where setting position and rotation separately would
    /// raise two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { SetWorldPose(p, r); PoseSet?.Invoke(this); }

    /// <summary>Sets the world pose without raising the pose-set notice (the physics write-back uses it).</summary>
    internal void SetWorldPose(Vector3 p, Quaternion r)
    {
        if (_parent == null) { _localPosition = p; _localRotation = Quaternion.Normalize(r); }
        else
        {
            _localPosition = _parent.InverseTransformPoint(p);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * r);
        }
        MarkDirty();
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quaternion.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention: world = local × M).</summary>
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    /// <summary>
    /// For an unrotated object at (5,0,0) with scale 2, (1,0,0) becomes (7,0,0) as a point, (1,0,0)
    /// as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// A local delta is turned but not scaled, so its length is in world metres whatever the
    /// object's scale.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) => position += worldSpace ? delta : TransformDirection(delta);
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quaternion.Euler(eulerDegrees);
        // The right-hand factor applies first: q on the left turns about world axes, q on the
        // right about the object's own.
        if (worldSpace) rotation = q * rotation; else localRotation = _localRotation * q;
    }
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - position;
        // The limit is on the squared length, so a target within a millionth of a metre gives no
        // usable direction and the rotation stays.
        if (d.LengthSquared() > 1e-12f) rotation = Quaternion.LookRotation(d, up);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Child by name (direct children only), or a path like "a/b".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first sibling with the name wins and there is no going back: with two children
            // "a", "a/b" is sought only under the first.
            foreach (var c in cur!._children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // A child's name is tested before its subtree, and its subtree before the next
            // sibling. This transform's own name is not tested.
            if (c.gameObject.name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform t) { for (var x = this; x != null; x = x._parent) if (x == t) return true; return false; }

    private void MarkDirty()
    {
        // a dirty transform's descendants are already dirty: refreshing a child refreshes its parent first
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost factor applies first: scale, then rotation, then
        // translation.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            // A per-axis product that ignores rotation. Under a parent scaled (2,1,1), a child
            // turned 90 degrees about y still reports (2,1,1), though the matrix stretches its z
            // axis.
            _lossyScale = _parent.lossyScale * _localScale;
        }
        // The fourth row of a row-vector matrix holds the translation.
        _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        _dirty = false;
    }
}
