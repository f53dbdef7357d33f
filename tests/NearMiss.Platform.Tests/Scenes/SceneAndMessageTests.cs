/*
 * Drives scene loading, messages and repeating calls through HeadlessRunner, which advances the
 * engine one frame at a time. Scenes are registered with a builder action that runs when the scene
 * is loaded, so tests observe the load from inside that action or after the next frames. The
 * registry is static, and the scene tests clear it before registering their own scenes. Marker is
 * the shared probe: it counts calls and notes when Start has run.
 */
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;

namespace NearMiss.Platform.Tests.Scenes;

public class SceneAndMessageTests
{
    private sealed class Marker : Component
    {
        public int Hits;
        public string? LastArg;
        public bool Started;
        public void Ping() => Hits++;
        public void Named(string s) { LastArg = s; Hits++; }
        protected internal override void Start() => Started = true;
    }

    /// <summary>
    /// Static, so it keeps its value between tests and is set to zero just before the handler is
    /// added.
    /// </summary>
    private static int s_loadedNotices;

    [Fact]
    public void EachScene_StartsFromTheDefaultSkyFogAndLight()
    {
        using var run = new HeadlessRunner();
        SceneManager.ClearRegistry();
        // Both captured values start out opposite to what is expected, so the asserts fail if B's
        // builder never runs.
        bool fogSeenInB = true;
        Material? skyInB = new("x", Color.white);
        SceneManager.Register(0, "A", () =>
        {
            RenderSettings.fog = true;
            RenderSettings.skybox = new Material("sky", Color.white);
            RenderSettings.reflectionIntensity = 0.8f;
        });
        // Reads the settings while B is being built, which shows that A's values were reset before
        // the builder ran and not merely by the end of the frame.
        SceneManager.Register(1, "B", () => { fogSeenInB = RenderSettings.fog; skyInB = RenderSettings.skybox; });
        SceneManager.LoadScene("A");
        run.Frame();
        Assert.NotNull(RenderSettings.skybox);
        SceneManager.LoadScene("B");
        run.Frame();
        Assert.False(fogSeenInB);
        Assert.Null(skyInB);
        Assert.Equal(0f, RenderSettings.reflectionIntensity);
    }

    [Fact]
    public void SingleLoad_DestroysSceneObjects_KeepsPersistentOnes_AndNoticeComesBeforeStart()
    {
        using var run = new HeadlessRunner();
        SceneManager.ClearRegistry();
        Marker? built = null;
        SceneManager.Register(0, "A", () => new GameObject("inA").AddComponent<Marker>());
        SceneManager.Register(1, "B", () => built = new GameObject("inB").AddComponent<Marker>());
        SceneManager.LoadScene("A");
        run.Frame();
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        var keep = new GameObject("keeper");
        var child = new GameObject("child");
        child.transform.SetParent(keep.transform);
        // Only the parent is marked; the child must survive because it hangs below it.
        GameObject.DontDestroyOnLoad(keep);
        var doomed = GameObject.Find("inA")!;

        bool startedAtNotice = true;
        s_loadedNotices = 0;
        // Reading built here requires B's builder to have finished before the notice is sent.
        SceneManager.sceneLoaded += (s, m) => { s_loadedNotices++; startedAtNotice = built!.Started; };
        SceneManager.LoadSceneAsync(1);
        run.WaitUntil(() => SceneManager.GetActiveScene().name == "B", 10, "async load of B");
        Assert.True(doomed.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Equal(1, s_loadedNotices);
        Assert.False(startedAtNotice);
        // The new component gets its Start in the frame after the scene became active.
        run.Frame();
        Assert.True(built!.Started);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void AsyncLoad_HoldsAtNinetyPercent_UntilActivationAllowed()
    {
        using var run = new HeadlessRunner();
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "A", () => { });
        SceneManager.Register(1, "B", () => { });
        var op = SceneManager.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        // Ten frames would be plenty for an empty scene, so the load is held back by the flag
        // alone.
        run.Frames(10);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        op.allowSceneActivation = true;
        run.Frames(2);
        Assert.True(op.isDone);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Messages_ReachEveryComponentWithTheMethod_AndSkipInactiveObjects()
    {
        using var run = new HeadlessRunner();
        var root = new GameObject("root");
        var a = root.AddComponent<Marker>();
        var b = root.AddComponent<Marker>();
        var kid = new GameObject("kid");
        kid.transform.SetParent(root.transform);
        var k = kid.AddComponent<Marker>();
        root.SendMessage("Ping");
        // A method name that no component has is ignored without an exception.
        root.SendMessage("NoSuchMethod");
        Assert.Equal((1, 1, 0), (a.Hits, b.Hits, k.Hits));
        root.BroadcastMessage("Named", "x");
        Assert.Equal(("x", 1), (k.LastArg, k.Hits));
        kid.SetActive(false);
        root.BroadcastMessage("Ping");
        Assert.Equal(1, k.Hits);
        // Three hits: the direct Ping, the broadcast Named and the broadcast Ping. The inactive
        // kid missed only the last and stays at one.
        Assert.Equal(3, a.Hits);
    }

    [Fact]
    public void RepeatingInvoke_KeepsScheduleWhileInactive_AndStopsOnDestroy()
    {
        using var run = new HeadlessRunner(frameTime: 0.25f);
        var go = new GameObject("inv");
        var m = go.AddComponent<Marker>();
        m.InvokeRepeating(m.Ping, 1f, 1f);
        // Four frames of 0.25 s reach the first call at 1 s.
        run.Frames(4);
        Assert.Equal(1, m.Hits);
        go.SetActive(false);
        // The call due at 2 s still happens while the object is inactive, making two.
        run.Frames(4);
        go.SetActive(true);
        Assert.Equal(2, m.Hits);
        GameObject.Destroy(go);
        // Another 2 s would bring two more calls if Destroy had not ended the schedule.
        run.Frames(8);
        Assert.Equal(2, m.Hits);
    }
}
