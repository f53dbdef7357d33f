/*
 * Runs small scenes in a HeadlessRunner and checks the features meant to keep play free of
 * allocations, by what a caller can observe and not by measuring memory. Helper components and a
 * hand-written enumerator log their calls, and the tests compare those logs, counters or returned
 * objects with the expected ones. Recorder.Calls and Profiler.Enabled are static, so they outlive
 * a runner and have to be cleared or switched back between runs.
 */
using System.Collections;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Rendering;

namespace NearMiss.Platform.Tests.Core;

/// <summary>The engine features that let play run without allocating: reused routine handles, messages looked up at
/// load, the profiler's measured frame, the cached main camera and clips of known length.</summary>
public class PlayWithoutAllocationTests
{
    /// <summary>
    /// Written by hand because the enumerator of an iterator method can't be rewound, and this one
    /// must run again as the same object. MoveNext logs step0 and returns true, then logs step1 and
    /// returns false, so a full run is two entries with one 0.1 s wait between them.
    /// </summary>
    private sealed class Steps : IEnumerator
    {
        public readonly List<string> log = new();
        private int _step;
        private readonly WaitForSeconds _wait = new(0.1f);
        public void Begin() => _step = 0;
        public object Current => _wait;
        public bool MoveNext() { log.Add("step" + _step); return _step++ == 0; }
        public void Reset() => _step = 0;
    }

    private sealed class Host : Component
    {
        public int realigned, other;
        public void OnReAligned() => realigned++;
        public void Other() => other++;
    }

    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("Fixed");
        private bool _routineStarted;
        protected internal override void Update()
        {
            Calls.Add("Update");
            // The flag limits this to one routine per component, so Routine0 and Routine1 appear
            // once in a recording and show where routines run among the hooks.
            if (!_routineStarted) { _routineStarted = true; StartRoutine(Later()); }
        }
        protected internal override void LateUpdate() => Calls.Add("Late");
        private IEnumerator Later() { Calls.Add("Routine0"); yield return null; Calls.Add("Routine1"); }
    }

    [Fact]
    public void RestartRoutine_ReusesAFinishedHandle_RunsTheSameSteps_AndNeverTakesOverOneStillRunning()
    {
        using var run = new HeadlessRunner(frameTime: 0.05f);
        var c = new GameObject("c").AddComponent<Host>();
        var body = new Steps();
        var first = c.RestartRoutine(null, body);
        // No frame has run yet: starting the routine takes its first step at once.
        Assert.Equal(["step0"], body.log);
        // Three frames of 0.05 s make 0.15 s, enough to pass the 0.1 s wait and let step1 end the
        // routine.
        run.Frames(3);
        Assert.Equal(["step0", "step1"], body.log);

        // _step is 2 by now; without the rewind the next MoveNext would log step2 and end at once.
        body.Begin();
        var second = c.RestartRoutine(first, body);
        Assert.Same(first, second);
        run.Frames(3);
        Assert.Equal(["step0", "step1", "step0", "step1"], body.log);

        // a handle whose routine still runs is left alone: the new routine gets its own
        var a = new Steps();
        var running = c.RestartRoutine(null, a);
        var b = new Steps();
        var other = c.RestartRoutine(running, b);
        Assert.NotSame(running, other);
        run.Frames(3);
        Assert.Equal(["step0", "step1"], a.log);
        Assert.Equal(["step0", "step1"], b.log);
    }

    [Fact]
    public void PrepareMessage_CallsNothing_AndTheMessageLaterReachesItsReceivers()
    {
        using var run = new HeadlessRunner();
        var go = new GameObject("car");
        var h = go.AddComponent<Host>();
        var child = new GameObject("child");
        child.transform.SetParent(go.transform, false);
        var hc = child.AddComponent<Host>();
        go.PrepareMessage("OnReAligned", descendants: true);
        go.PrepareMessage("NoSuchMethod");
        Assert.Equal(0, h.realigned + hc.realigned);
        // SendMessage reaches the components of go alone, so the child's count stays 0.
        // BroadcastMessage below also goes to the child and calls go itself again, which takes h
        // from 1 to 2.
        go.SendMessage("OnReAligned");
        go.SendMessage("NoSuchMethod");
        Assert.Equal(1, h.realigned);
        Assert.Equal(0, hc.realigned);
        go.BroadcastMessage("OnReAligned");
        Assert.Equal(2, h.realigned);
        Assert.Equal(1, hc.realigned);
        Assert.Equal(0, h.other);
    }

    [Fact]
    public void TheProfiledFrame_CallsEverythingInTheSameOrder_AndCountsTheHooks()
    {
        List<string> Record(bool profiled)
        {
            using var run = new HeadlessRunner(frameTime: 1f / 60f);
            Recorder.Calls.Clear();
            Profiler.Enabled = profiled;
            try
            {
                new GameObject("r").AddComponent<Recorder>();
                run.Frames(4);
            }
            finally { Profiler.Enabled = false; }
            // A copy, because the next Record clears the shared list and would empty this result
            // too.
            return [.. Recorder.Calls];
        }

        var plain = Record(false);
        Profiler.Reset();
        var measured = Record(true);
        Assert.Equal(plain, measured);
        Assert.Contains("Routine1", measured);

        int update = Profiler.Section("Update " + nameof(Recorder));
        Assert.Equal(4, Profiler.Calls(update));
        Assert.True(Profiler.Seconds(update) >= 0);
        // nothing is counted while it is off
        long before = Profiler.Calls(update);
        Record(false);
        Assert.Equal(before, Profiler.Calls(update));
    }

    [Fact]
    public void MainCamera_FollowsCamerasEnabledDisabledAndRetagged()
    {
        using var run = new HeadlessRunner();
        Assert.Null(Camera.main);
        var a = new GameObject("a").AddComponent<Camera>();
        Assert.Same(a, Camera.main);
        // Both cameras are enabled now, and the one tagged MainCamera wins over the older untagged
        // one, which serves as the fallback.
        var b = new GameObject("b") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Same(a, Camera.main);
        b.gameObject.SetActive(true);
        Assert.Same(b, Camera.main);
        b.gameObject.tag = "Untagged";
        a.gameObject.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        // a is still disabled, so destroying b leaves no camera to fall back on. The frame gives
        // the destruction time to take effect before the check.
        GameObject.Destroy(b.gameObject);
        run.Frame();
        Assert.Null(Camera.main);
    }

    [Fact]
    public void AClipOfKnownLength_IsNotRenderedToBePlayedSilently_AndItsSamplesFitThatLength()
    {
        int renders = 0;
        // 100 samples at 1000 per second in one channel give the 0.1 s checked below. The recipes
        // return 10 and 500 samples, too few and too many, so reading Samples has to lengthen one
        // and cut the other to 100.
        var shortRecipe = new AudioClip("short", () => { renders++; return new float[10]; }, 100, 1000, 1);
        var longRecipe = new AudioClip("long", () => new float[500], 100, 1000, 1);
        Assert.Equal(100, shortRecipe.samples);
        Assert.Equal(0.1f, shortRecipe.length, 5);
        Assert.False(shortRecipe.isLoaded);
        Assert.Equal(0, renders);

        using (var run = new HeadlessRunner())
        {
            var src = (AudioSource)new GameObject("s").AddComponent(new AudioSource { clip = shortRecipe, loop = true, playOnAwake = false });
            src.Play();
            // Looping keeps the source playing past the clip's 0.1 s, and its state must advance
            // from the declared length alone, since nothing may be rendered.
            run.Frames(30);
            Assert.True(src.isPlaying);
            Assert.True(AudioMixer.Current!.IsSilent);
        }
        Assert.Equal(0, renders);
        Assert.Equal(100, shortRecipe.Samples.Length);
        Assert.Equal(100, longRecipe.Samples.Length);
        Assert.Equal(1, renders);
    }

    public sealed class Tuning
    {
        public float grip = 1f;
        public string name = "";
    }

    [Fact]
    public void APrefetchedFile_IsReadOnAWorker_AndTakenOnce_ThenReadAgainFromDisk()
    {
        string content = HeadlessRunner.TempDataDirectory();
        Directory.CreateDirectory(Path.Combine(content, "Cfg"));
        string file = Path.Combine(content, "Cfg", "tuning.json");
        File.WriteAllText(file, "{ \"grip\": 2.5, \"name\": \"first\" }");
        using var run = new HeadlessRunner(contentDirectory: content);
        Resources.Prefetch<Tuning>("Cfg/tuning");
        // Loads straight after the prefetch without waiting, so the result has to be right whether
        // or not the worker has finished.
        var first = Resources.Load<Tuning>("Cfg/tuning")!;
        Assert.Equal((2.5f, "first"), (first.grip, first.name));
        // the prefetched copy is used once; later loads read the file as it is now
        File.WriteAllText(file, "{ \"grip\": 3, \"name\": \"second\" }");
        Assert.Equal("second", Resources.Load<Tuning>("Cfg/tuning")!.name);
        // a missing file prefetches to nothing and loads as missing
        Resources.Prefetch<Tuning>("Cfg/none");
        Assert.Null(Resources.Load<Tuning>("Cfg/none"));
    }
}
