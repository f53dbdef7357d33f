using System.Numerics;

namespace NearMiss.Platform.Core;

/// <summary>
/// Code that builds an object tree; every <see cref="GameObject.Instantiate(Template)"/> runs it again, so copies are independent.
/// The built root keeps the template's name (no copy suffix).
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> _build;

    public string Name { get; }

    /// <param name="name">Stable name given to every copy's root object.</param>
    /// <param name="build">Builds the tree under the given parent (or at the root) and returns its root.</param>
    public Template(string name, Func<Transform?, GameObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>A template whose builder only fills in an already created root object.</summary>
    public static Template FromRoot(string name, Action<GameObject> fill) =>
        new(name, parent =>
        {
            var go = new GameObject(name, parent);
            fill(go);
            return go;
        });

    internal GameObject Create(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        GameObject go;
        // fields are filled before any Awake runs; awakes and enables run when the scope closes, inside this call
        using (Engine.Require.DeferAwake())
        {
            go = _build(parent);
            go.name = Name;
            if (parent != null && go.transform.parent != parent) go.transform.SetParent(parent, false);
            if (position.HasValue) go.transform.position = position.Value;
            if (rotation.HasValue) go.transform.rotation = rotation.Value;
        }
        return go;
    }

    public override string ToString() => Name;
}
