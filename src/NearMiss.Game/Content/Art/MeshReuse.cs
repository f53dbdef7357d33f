using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// The meshes of one object build, kept so that later builds of the same thing share them instead of making the
/// geometry again: the first build under <see cref="Use"/> records every mesh made through <see cref="Make"/>, in
/// order; every later build under the same instance is handed the same meshes in the same order. A build that asks
/// for a mesh under another name than recorded (its code took another path) makes its own from there on.
/// Meshes handed out are shared, so nothing may change them in place. Loop thread only.
/// </summary>
public sealed class MeshReuse
{
    [ThreadStatic] private static MeshReuse? t_current;

    private readonly List<Mesh> _meshes = new();
    private bool _recorded;
    private bool _recording;
    private int _next;

    /// <summary>How many meshes the first build made.</summary>
    public int Count => _meshes.Count;

    /// <summary>Makes <paramref name="reuse"/> the current one until the returned scope is disposed.</summary>
    public static Scope Use(MeshReuse reuse)
    {
        var previous = t_current;
        t_current = reuse;
        reuse._next = 0;
        reuse._recording = !reuse._recorded;
        return new Scope(reuse, previous);
    }

    /// <summary>
    /// The mesh named <paramref name="name"/>: the recorded one when the current build repeats the first, else
    /// <paramref name="build"/>'s (recorded when this is the first build). Outside <see cref="Use"/> it just builds.
    /// </summary>
    public static Mesh Make(string name, Func<Mesh> build)
    {
        var r = t_current;
        if (r == null) return build();
        if (r._recording)
        {
            var made = build();
            r._meshes.Add(made);
            return made;
        }
        if (r._next >= 0 && r._next < r._meshes.Count && r._meshes[r._next].name == name) return r._meshes[r._next++];
        r._next = -1;
        return build();
    }

    public readonly struct Scope : IDisposable
    {
        private readonly MeshReuse _reuse;
        private readonly MeshReuse? _previous;

        internal Scope(MeshReuse reuse, MeshReuse? previous) { _reuse = reuse; _previous = previous; }

        public void Dispose()
        {
            if (_reuse == null) return;
            if (_reuse._recording) { _reuse._recording = false; _reuse._recorded = true; }
            t_current = _previous;
        }
    }
}
