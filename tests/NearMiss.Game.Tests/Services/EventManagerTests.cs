/*
 * Exercises the named events, the next-frame queue and the singleton base on a headless run. Named
 * listeners run at once inside TriggerEvent, while callbacks given to AddEventNextFrame wait until
 * a frame drains them on the thread that steps the run. Tests of the queue touch
 * EventManager.instance before they queue anything, then step frames and look at counters that the
 * callbacks changed.
 */
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Services;

public class EventManagerTests
{
    /// <summary>
    /// Passing OnEvent as a method group gives a delegate whose target is the component itself,
    /// which ties the listener to that component's lifetime.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Calls;
        public void OnEvent() => Calls++;
    }

    [Fact]
    public void Trigger_RunsInOrderAdded_TwiceAddedRunsTwice_UnknownNameIgnored()
    {
        using var run = new HeadlessRunner();
        var calls = new List<string>();
        EventManager.StartListening("A", () => calls.Add("1"));
        Action two = () => calls.Add("2");
        EventManager.StartListening("A", two);
        EventManager.StartListening("A", two);
        // Names are case-sensitive, so triggering "A" must leave the "a" listener alone.
        EventManager.StartListening("a", () => calls.Add("lower"));
        EventManager.TriggerEvent("A");
        EventManager.TriggerEvent("nobody");
        Assert.Equal(new[] { "1", "2", "2" }, calls);

        // Removes one registration per call: the list 1, 2, 2 becomes 1, 2.
        EventManager.StopListening("A", two);
        calls.Clear();
        EventManager.TriggerEvent("A");
        Assert.Equal(new[] { "1", "2" }, calls);
    }

    [Fact]
    public void ListenersOfADestroyedComponent_AreDropped_PersistentOnesSurviveASceneChange()
    {
        using var run = new HeadlessRunner();
        SceneManager.Register(0, "S0", () => { });
        SceneManager.Register(1, "S1", () => { });
        SceneManager.LoadScene(0);
        run.Frame();

        var keeper = new GameObject("keeper").AddComponent<Listener>();
        // Only the keeper is marked to outlive a scene load; the other object belongs to scene 0
        // and dies with it.
        GameObject.DontDestroyOnLoad(keeper.gameObject);
        var sceneOne = new GameObject("scene").AddComponent<Listener>();
        EventManager.StartListening("SoundChange", keeper.OnEvent);
        EventManager.StartListening("SoundChange", sceneOne.OnEvent);
        EventManager.TriggerEvent("SoundChange");
        Assert.Equal((1, 1), (keeper.Calls, sceneOne.Calls));

        SceneManager.LoadScene(1);
        run.Frame();
        Assert.False(sceneOne.IsAlive);
        // Read before the next trigger, so the dead component's listener must be gone without a
        // trigger having run.
        Assert.Equal(1, EventManager.ListenerCount("SoundChange"));
        EventManager.TriggerEvent("SoundChange");
        Assert.Equal((2, 1), (keeper.Calls, sceneOne.Calls));
    }

    [Fact]
    public void NextFrame_RunsNextFrameInOrder_AndOneQueuedDuringTheDrainRunsInTheSameDrain()
    {
        using var run = new HeadlessRunner();
        _ = EventManager.instance;
        run.Frame();
        var calls = new List<string>();
        EventManager.AddEventNextFrame(() => calls.Add("a"));
        // The callback queues "c" while the queue is being drained, so "c" must run in that same
        // frame, after "b"; the later frame then adds nothing.
        EventManager.AddEventNextFrame(() => { calls.Add("b"); EventManager.AddEventNextFrame(() => calls.Add("c")); });
        Assert.Empty(calls);
        run.Frame();
        Assert.Equal(new[] { "a", "b", "c" }, calls);
        run.Frame();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void NextFrame_AcceptsAppendsFromOtherThreads_AndRunsEveryOneOnTheMainLoop()
    {
        using var run = new HeadlessRunner();
        _ = EventManager.instance;
        int mainThread = Environment.CurrentManagedThreadId;
        int ran = 0, offThread = 0;
        const int perThread = 500, threads = 4;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                // Plain increments are enough because the callbacks are meant to run on the main
                // loop only; a callback on another thread would show in offThread.
                for (int i = 0; i < perThread; i++)
                    EventManager.AddEventNextFrame(() => { ran++; if (Environment.CurrentManagedThreadId != mainThread) offThread++; });
            });
            workers[t].Start();
        }
        // drain while the workers are still appending
        while (ran < threads * perThread) run.Frame();
        foreach (var w in workers) w.Join();
        // One more frame after all workers have joined would expose a callback that ran twice, as
        // ran would pass 4 × 500 = 2000.
        run.Frame();
        Assert.Equal(threads * perThread, ran);
        Assert.Equal(0, offThread);
        Assert.Equal(0, EventManager.PendingNextFrame);
    }

    [Fact]
    public void ACallbackThatThrows_IsNotRunAgain()
    {
        // With rethrow off the exception does not leave run.Frames, so the test can go on to count
        // calls.
        using var run = new HeadlessRunner(rethrow: false);
        _ = EventManager.instance;
        int after = 0, thrown = 0;
        EventManager.AddEventNextFrame(() => { thrown++; throw new InvalidOperationException("boom"); });
        EventManager.AddEventNextFrame(() => after++);
        // Three frames give a callback left in the queue the chance to throw again; the one queued
        // behind it must still run once.
        run.Frames(3);
        Assert.Equal(1, thrown);
        Assert.Equal(1, after);
    }

    /// <summary>
    /// A type used by this test alone, so no instance exists before the first read of
    /// Probe.Instance.
    /// </summary>
    private sealed class Probe : Singleton<Probe> { }

    [Fact]
    public void Singleton_WithNoneInTheScene_CreatesExactlyOnePersistentObjectNamedBrackets()
    {
        using var run = new HeadlessRunner();
        var first = Probe.Instance;
        var second = Probe.Instance;
        Assert.Same(first, second);
        Assert.Equal("[]", first.gameObject.name);
        Assert.Single(GameObject.FindObjectsOfType<Probe>());
        run.Frame();
        Assert.True(first.IsAlive);
    }
}
