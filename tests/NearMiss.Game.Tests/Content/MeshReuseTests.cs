/*
 * Checks that repeated builds share meshes through MeshReuse. The first scope records what Make
 * creates, and a later scope on the same store replays it by position and name, without calling
 * the factory. The test counts factory calls to tell a reused mesh from a new one that merely
 * looks equal.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Tests.Content;

public class MeshReuseTests
{
    private static Mesh Named(string name) => new() { name = name };

    [Fact]
    public void LaterBuilds_GetTheFirstBuildsMeshesInOrder_AndAnOtherPathMakesItsOwnFromThere()
    {
        var reuse = new MeshReuse();
        Mesh a, b, c;
        using (MeshReuse.Use(reuse)) { a = MeshReuse.Make("a", () => Named("a")); b = MeshReuse.Make("b", () => Named("b")); c = MeshReuse.Make("c", () => Named("c")); }
        Assert.Equal(3, reuse.Count);

        int built = 0;
        // Counts each factory call, so zero proves that the replay never built anything.
        Mesh Build(string n) { built++; return Named(n); }
        using (MeshReuse.Use(reuse))
        {
            Assert.Same(a, MeshReuse.Make("a", () => Build("a")));
            Assert.Same(b, MeshReuse.Make("b", () => Build("b")));
            Assert.Same(c, MeshReuse.Make("c", () => Build("c")));
        }
        Assert.Equal(0, built);

        // a build that goes another way: from the first mismatch on everything is its own, even a later match
        using (MeshReuse.Use(reuse))
        {
            Assert.Same(a, MeshReuse.Make("a", () => Build("a")));
            Assert.NotSame(b, MeshReuse.Make("x", () => Build("x")));
            Assert.NotSame(c, MeshReuse.Make("c", () => Build("c")));
        }
        // Only "x" and the "c" after it were built, and the store still holds its first three, so
        // a diverging build does not alter it.
        Assert.Equal(2, built);
        Assert.Equal(3, reuse.Count);

        // outside a scope nothing is kept or handed out
        Assert.NotSame(a, MeshReuse.Make("a", () => Build("a")));
        Assert.Equal(3, reuse.Count);
    }
}
