/*
 * Checks the easing curves on their own and then whole tweens run by HeadlessRunner with a fixed
 * frame time, so the expected values follow from counting frames. Creating a tween applies its
 * start value at once; each frame after that moves it on, and the completion action comes when the
 * last loop ends. The tests also cover the ways a tween can stop early, by id, owner, handle or
 * destruction of its target, and which of them count as completion.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.Tweening;

namespace NearMiss.Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Reads the cases from the enum itself, so an ease added later is tested without editing this
    /// list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Easing_StartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just before the end the curve must already be close to one, which catches a formula that
        // only reaches it through a special case at t = 1.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.99999f), 3);
    }

    /// <summary>
    /// The expected values can be worked by hand: InOutCubic at 0.75 is 1 - 4 * 0.25³ = 0.9375, and
    /// InOutQuad at 0.25 is 2 * 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    public void Easing_MidpointsFollowTheirCurves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Easing_OvershootingCurvesPassBeyondOne(Ease ease)
    {
        float peak = 0f;
        for (int i = 0; i <= 100; i++) peak = MathF.Max(peak, Easing.Evaluate(ease, i / 100f));
        Assert.True(peak > 1.05f, $"{ease} peaks at {peak}");
    }

    [Fact]
    public void Value_ReachesExactlyItsEnd_AndCompletesOnce()
    {
        using var run = new HeadlessRunner(frameTime: 0.1f);
        float value = -1f;
        int completed = 0;
        Tween.Value(2f, 4f, 1f, v => value = v).SetEase(Ease.OutCubic).OnComplete(() => completed++);
        Assert.Equal(2f, value);              // the start value is applied at once
        run.Frames(5);
        // Halfway, OutCubic stands at 0.875, so the value is 2 + 2 * 0.875 = 3.75; the range
        // leaves room for about one frame either way.
        Assert.InRange(value, 3.5f, 3.95f);
        run.Frames(5);
        // Compared without tolerance: the last step has to land on the end value and not on a sum
        // of rounded steps.
        Assert.Equal(4f, value);
        Assert.Equal(1, completed);
        run.Frames(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void UnscaledTween_RunsWhileTimeScaleIsZero_AndScaledOneWaits()
    {
        using var run = new HeadlessRunner(frameTime: 0.05f);
        Time.timeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        bool done = false;
        Tween.Value(0f, 1f, 0.5f, v => scaled = v);
        Tween.Value(0f, 1f, 0.5f, v => unscaled = v).SetUnscaled().OnComplete(() => done = true);
        // Longer than the 0.5 s duration, so the unscaled tween finishes while the scaled one has
        // seen no time pass.
        run.Seconds(0.6);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.True(done);
        Time.timeScale = 1f;
        run.Seconds(0.6);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void Scale_AnimatesATransform_FromZeroToOneWithBackOut()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        var t = new GameObject("mark").transform;
        Tween.Scale(t, Vector3.Zero, Vector3.One, 0.5f).SetEase(Ease.OutBack);
        Assert.Equal(Vector3.Zero, t.localScale);
        float peak = 0f;
        // Thirty frames make 0.6 s, enough to pass the overshoot and settle at the end of the 0.5
        // s tween.
        for (int i = 0; i < 30; i++) { run.Frame(); peak = MathF.Max(peak, t.localScale.X); }
        Assert.True(peak > 1.05f);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void Color_TweensAllFourChannels()
    {
        using var run = new HeadlessRunner(frameTime: 0.1f);
        Color c = default;
        Tween.Value(new Color(0, 0, 0, 0), new Color(1, 0.5f, 0.25f, 2f), 0.4f, v => c = v);
        run.Frames(2);
        // Two of four frames is the midpoint. The alpha target of 2 shows that channels are not
        // clamped to one.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 1f), c);
        run.Frames(3);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 2f), c);
    }

    [Fact]
    public void Delay_HoldsTheStartValue()
    {
        using var run = new HeadlessRunner(frameTime: 0.1f);
        float v = -1f;
        Tween.Value(0f, 1f, 0.2f, x => v = x).SetDelay(0.3f);
        // Three frames use up the 0.3 s delay; the fourth is then half of the 0.2 s duration, and
        // the fifth ends it.
        run.Frames(3);
        Assert.Equal(0f, v);
        run.Frames(1);
        Assert.Equal(0.5f, v, 4);
        run.Frames(1);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void PingPong_GoesThereAndBack_AndInfiniteLoopsNeverComplete()
    {
        using var run = new HeadlessRunner(frameTime: 0.1f);
        var seen = new List<float>();
        bool pingDone = false, foreverDone = false;
        Tween.Value(0f, 1f, 0.2f, x => seen.Add(MathF.Round(x, 3))).SetLoops(2, LoopType.PingPong).OnComplete(() => pingDone = true);
        var forever = Tween.Value(0f, 1f, 0.2f, _ => { }).SetLoops(-1).OnComplete(() => foreverDone = true);
        run.Frames(6);
        // The first 0 is the start value applied on creation. Two frames go up and two come back,
        // and the remaining two frames add nothing because the tween is over.
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f }, seen);
        Assert.True(pingDone);
        Assert.False(foreverDone);
        Assert.True(forever.isRunning);
    }

    [Fact]
    public void Cancel_ByIdAndByOwner_StopsWithoutCompleting_OrJumpsToTheEnd()
    {
        using var run = new HeadlessRunner(frameTime: 0.1f);
        var owner = new GameObject("panel");
        float a = 0f, b = 0f, c = 0f;
        int completes = 0;
        var ha = Tween.Value(0f, 1f, 1f, v => a = v).OnComplete(() => completes++);
        Tween.Value(0f, 1f, 1f, v => b = v).SetOwner(owner).OnComplete(() => completes++);
        var hc = Tween.Value(0f, 1f, 1f, v => c = v).OnComplete(() => completes++);
        run.Frames(2);
        Assert.True(Tween.Cancel(ha.id));
        // The id is no longer running, so a second cancel reports false instead of throwing.
        Assert.False(Tween.Cancel(ha.id));
        // Cancelling by owner returns how many tweens it stopped; only the one for b was given
        // this owner.
        Assert.Equal(1, Tween.Cancel(owner));
        Assert.False(Tween.IsTweening(owner));
        hc.Cancel(complete: true);
        Assert.Equal(1f, c);
        // Only the cancel with complete: true runs its completion action; the other two end
        // silently.
        Assert.Equal(1, completes);
        float a2 = a, b2 = b;
        run.Frames(5);
        Assert.Equal(a2, a);
        Assert.Equal(b2, b);
        Assert.False(ha.isRunning);
    }

    [Fact]
    public void DestroyingTheAnimatedObject_EndsItsTweens()
    {
        using var run = new HeadlessRunner(frameTime: 0.1f);
        var go = new GameObject("gone");
        bool done = false;
        var h = Tween.Scale(go.transform, Vector3.One * 2f, 1f).OnComplete(() => done = true);
        run.Frame();
        GameObject.Destroy(go);
        // 1.5 s outlasts the 1 s tween, so done would be true if it had kept running. No owner was
        // set, so the link comes from the animated transform.
        run.Frames(15);
        Assert.False(h.isRunning);
        Assert.False(done);
    }

    [Fact]
    public void CompletionCanStartTheNextTween()
    {
        using var run = new HeadlessRunner(frameTime: 0.1f);
        var t = new GameObject("chain").transform;
        Tween.LocalPosition(t, new Vector3(1, 0, 0), 0.2f)
            .OnComplete(() => Tween.LocalPosition(t, new Vector3(1, 2, 0), 0.2f));
        // The two moves need four frames; the spare ones allow for the second starting a frame
        // late.
        run.Frames(6);
        Assert.Equal(new Vector3(1, 2, 0), t.localPosition);
    }

    [Fact]
    public void RunningTweens_AllocateNothingPerFrame()
    {
        using var run = new HeadlessRunner(frameTime: 1f / 60f);
        float sink = 0f;
        // One delegate is created up front and shared by the value tweens.
        Action<float> onUpdate = v => sink += v;
        var targets = new Transform[20];
        for (int i = 0; i < 20; i++)
        {
            targets[i] = new GameObject("t" + i).transform;
            // Endless loops keep the tweens alive during the measurement, and its 2 s include many
            // loop turns, so restarting must not allocate either.
            Tween.Scale(targets[i], Vector3.One * 2f, 0.5f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.PingPong);
            Tween.Value(0f, 1f, 0.3f, onUpdate).SetLoops(-1).SetUnscaled();
        }
        // Warm-up frames let one-time allocations happen before counting starts.
        run.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sink > 0f);
    }
}
