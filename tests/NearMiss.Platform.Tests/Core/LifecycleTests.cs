/*
 * Checks the order and number of component hooks, and when routines resume, by having small
 * components write down each call while a HeadlessRunner steps the engine frame by frame. Tests
 * create objects after the runner, advance it, and compare the record with the exact expected
 * sequence. Recorder shares one static list across instances, which shows the order between
 * objects but has to be cleared by each test that uses it; Picture and Waiter keep their own. A
 * separate class checks that resuming routines allocates no memory.
 */
using System.Collections;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Timing;

namespace NearMiss.Platform.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Sharing this works because xUnit runs the tests of one class one after another.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "r";
        /// <summary>
        /// Has to be set in the object initializer, as with Id: Awake runs inside AddComponent, so
        /// a value assigned afterwards comes too late.
        /// </summary>
        public bool DisableInAwake;
        public bool DestroyInAwake;
        protected internal override void Awake()
        {
            Calls.Add(Id + ".Awake");
            if (DisableInAwake) enabled = false;
            if (DestroyInAwake) Destroy(gameObject);
        }
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    [Fact]
    public void Create_RunsAwakeAndEnableInside_ThenStartBeforeFirstUpdate()
    {
        // At 0.02 s a frame holds exactly one fixed step, which is why one FixedUpdate is expected
        // per frame.
        using var run = new HeadlessRunner(frameTime: 0.02f);
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        go.AddComponent(new Recorder { Id = "a" });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        run.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Calls);
        // Destroy only marks the object; its hooks run and IsDestroyed turns true during the next
        // frame.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        run.Frame();
        Assert.True(go.IsDestroyed);
        // Looks at the last two calls alone, since that frame may record updates before the
        // removal.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Recorder.Calls.Skip(Recorder.Calls.Count - 2));
    }

    [PictureOnly]
    private sealed class Picture : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
    }

    /// <summary>
    /// Only Update and LateUpdate depend on the frame being shown. Start and FixedUpdate run either
    /// way, so simulation work in such a component keeps going.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate" })]
    [InlineData(true, new[] { "Start", "FixedUpdate", "FixedUpdate" })]
    public void PictureOnlyComponent_GetsNoUpdateOrLateUpdate_WhenNothingIsShown(bool nothingShown, string[] expected)
    {
        using var run = new HeadlessRunner(frameTime: 0.02f, nothingShown: nothingShown);
        var p = (Picture)new GameObject("p").AddComponent(new Picture());
        new GameObject("o").AddComponent(new Recorder { Id = "o" });
        Recorder.Calls.Clear();
        run.Frames(2);
        Assert.Equal(expected, p.Calls);
        // enabled again (a pooled object coming back), it still stays out of the frame's updates
        p.enabled = false; p.enabled = true;
        p.Calls.Clear();
        run.Frame();
        Assert.Equal(nothingShown ? new[] { "FixedUpdate" } : new[] { "FixedUpdate", "Update", "LateUpdate" }, p.Calls);
        // the components beside it keep every hook
        Assert.Contains("o.Update", Recorder.Calls);
        Assert.Contains("o.LateUpdate", Recorder.Calls);
    }

    [Fact]
    public void DisposingTheEngine_DisablesAndDestroysEveryObject_ChildrenFirst()
    {
        // No using here, because Dispose is the step under test and its calls are checked
        // afterwards.
        var run = new HeadlessRunner();
        var parent = new GameObject("p");
        parent.AddComponent(new Recorder { Id = "p" });
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent(new Recorder { Id = "c" });
        run.Frame();
        Recorder.Calls.Clear();
        run.Dispose();
        // The child finishes both of its hooks before the parent begins, so a parent is still
        // whole while its children shut down.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, Recorder.Calls);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
    }

    /// <summary>
    /// OnDisable pairs with OnEnable: neither component was ever enabled, so "x" goes straight from
    /// Awake to OnDestroy and "d" gets nothing more in three frames.
    /// </summary>
    [Fact]
    public void SelfDisableInAwake_GetsNoEnableOrStart_DestroyInAwake_GetsNoUpdate()
    {
        using var run = new HeadlessRunner();
        Recorder.Calls.Clear();
        new GameObject("d").AddComponent(new Recorder { Id = "d", DisableInAwake = true });
        new GameObject("x").AddComponent(new Recorder { Id = "x", DestroyInAwake = true });
        run.Frames(3);
        Assert.Equal(new[] { "d.Awake", "x.Awake", "x.OnDestroy" }, Recorder.Calls);
    }

    /// <summary>
    /// A component added to an inactive object waits for Awake until activation, and
    /// FindObjectOfType does not find it before then. Switching off and on again repeats OnEnable
    /// but neither Awake nor Start.
    /// </summary>
    [Fact]
    public void InactiveObjects_AreSkipped_AndActivationRunsAwakeOnce()
    {
        using var run = new HeadlessRunner();
        Recorder.Calls.Clear();
        var go = new GameObject("i");
        go.SetActive(false);
        go.AddComponent(new Recorder { Id = "i" });
        run.Frames(2);
        Assert.Empty(Recorder.Calls);
        Assert.Null(GameObject.FindObjectOfType<Recorder>());
        go.SetActive(true);
        run.Frame();
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(1, Recorder.Calls.Count(c => c == "i.Awake"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "i.Start"));
        Assert.Equal(2, Recorder.Calls.Count(c => c == "i.OnEnable"));
    }

    /// <summary>
    /// Each routine waits once and then notes the frame it resumed on. Log is this component's own
    /// list here, not the platform's Log class.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Scaled(float s) { yield return new WaitForSeconds(s); Log.Add("scaled@" + Time.frameCount); }
        public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); Log.Add("real@" + Time.frameCount); }
        public IEnumerator Fixed() { yield return new WaitForFixedUpdate(); Log.Add("fixed@" + Time.frameCount); }
        public IEnumerator NextFrame() { yield return null; Log.Add("next@" + Time.frameCount); }
    }

    [Fact]
    public void TimeScaleZero_StopsScaledWaitsAndFixedSteps_NotRealTimeWaits()
    {
        using var run = new HeadlessRunner(frameTime: 0.1f);
        var w = new GameObject("w").AddComponent<Waiter>();
        run.Frame();
        Time.timeScale = 0f;
        w.StartRoutine(w.Scaled(0.1f));
        w.StartRoutine(w.Real(0.25f));
        w.StartRoutine(w.Fixed());
        float t = Time.time;
        run.Frames(5);
        Assert.Equal(t, Time.time);
        // The routines start after frame 1, and real time passes 0.25 s at the third 0.1 s step,
        // which is frame 4.
        Assert.Equal(new[] { "real@4" }, w.Log);
        Time.timeScale = 1f;
        run.Frame();
        // Frame 7 is the first with time running again. It brings the full 0.1 s of the scaled
        // wait and at least one fixed step, so both resume; their order is left open.
        Assert.Contains("scaled@7", w.Log);
        Assert.Contains("fixed@7", w.Log);
    }

    /// <summary>
    /// A wait as long as one frame must be over after one frame, level with a plain yield return
    /// null. Rounding in the elapsed time must not push it to the frame after. Both resume in the
    /// order they were started.
    /// </summary>
    [Fact]
    public void ScaledWaitOfLastDelta_ResumesNextFrame()
    {
        using var run = new HeadlessRunner(frameTime: 1f / 60f);
        var w = new GameObject("w").AddComponent<Waiter>();
        run.Frame();
        w.StartRoutine(w.Scaled(Time.deltaTime));
        w.StartRoutine(w.NextFrame());
        run.Frame();
        Assert.Equal(new[] { "scaled@2", "next@2" }, w.Log);
    }
}

public class RoutineAllocationTests
{
    private sealed class Looper : Component
    {
        /// <summary>
        /// One instance is yielded over and over, as a new one per wait would itself allocate and
        /// spoil the measurement.
        /// </summary>
        private static readonly WaitForSeconds s_wait = new(0.05f);
        public int resumes;

        public IEnumerator EveryFrame() { while (true) { resumes++; yield return null; } }
        public IEnumerator Timed() { while (true) { resumes++; yield return s_wait; } }
    }

    [Fact]
    public void ResumingRoutines_AllocatesNothing()
    {
        using var run = new HeadlessRunner(frameTime: 1f / 60f);
        var looper = new GameObject("looper").AddComponent<Looper>();
        looper.StartRoutine(looper.EveryFrame());
        looper.StartRoutine(looper.Timed());
        // Starting a routine allocates its iterator, and early frames may grow lists, so both
        // happen before the first reading.
        run.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the zero does not come from idle routines: over 150 frames EveryFrame resumes
        // about 150 times, and Timed adds one for every three or four frames.
        Assert.True(looper.resumes > 150);
    }
}
