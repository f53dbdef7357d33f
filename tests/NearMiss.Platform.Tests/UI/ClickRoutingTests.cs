/*
 * Checks how pointer input finds its way to UI elements, using canvases built with UIBuilder and
 * frames run by HeadlessRunner. A test builds its elements, runs a frame, and then clicks by
 * object name or feeds pointer and touch positions to the input side. The hit element depends on
 * draw order, canvas sorting and CanvasGroup settings, and its handlers run inside the frame,
 * before Update. ClickSeenInUpdate and Pedal are small components that record what reached them.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Platform.Tests.UI;

public class ClickRoutingTests
{
    private static Canvas NewCanvas(string name = "Canvas", int order = 0) => UIBuilder.Canvas(name, order);

    [Fact]
    public void Click_RunsActionsInOrder_AndClearedListDoesNothing()
    {
        using var run = new HeadlessRunner();
        var calls = new List<string>();
        var b = UIBuilder.Button(NewCanvas(), "Play", "PLAY", UIRect.Center(0, 0, 300, 100), () => calls.Add("first"));
        b.onClick.AddListener(() => calls.Add("second"));
        run.Frame();
        // Click looks the button up by its object name, Play, and not by its label, PLAY.
        run.Click("Play");
        Assert.Equal(new[] { "first", "second" }, calls);

        b.onClick.RemoveAllListeners();
        run.Click("Play");
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Click_UnknownOrInactiveButton_FailsLoudly()
    {
        using var run = new HeadlessRunner();
        var b = UIBuilder.Button(NewCanvas(), "Hidden", "X", UIRect.Center(0, 0, 100, 100));
        b.gameObject.SetActive(false);
        // An exception here keeps a misspelt or hidden name from passing as a click that simply
        // had no effect.
        Assert.Throws<InvalidOperationException>(() => run.Click("Hidden"));
        Assert.Throws<InvalidOperationException>(() => run.Click("NoSuchButton"));
    }

    [Theory]
    [InlineData("covered", false)]
    [InlineData("coverPassesThrough", true)]
    [InlineData("notInteractable", false)]
    [InlineData("groupNotInteractable", false)]
    [InlineData("groupFadedOnly", true)]
    [InlineData("coverOnLowerCanvas", true)]
    [InlineData("coverOnHigherSubCanvas", false)]
    public void Click_ObeysBlockingInteractableAndGroups(string setup, bool expectClick)
    {
        using var run = new HeadlessRunner();
        int clicks = 0;
        var canvas = NewCanvas();
        // The button sits in a holder of its own, so the group cases below act on it through its
        // parent.
        var holder = UIBuilder.Empty(canvas, "Holder", UIRect.Fill);
        var b = UIBuilder.Button(holder, "Target", "GO", UIRect.Center(0, 0, 300, 100), () => clicks++);
        switch (setup)
        {
            case "covered":
                // Added after the holder, so it is drawn over the button and takes the click.
                UIBuilder.Panel(canvas, "Cover", UIRect.Fill, Color.black);
                break;
            case "coverPassesThrough":
                var cover = UIBuilder.Panel(canvas, "Cover", UIRect.Fill, Color.black);
                cover.gameObject.AddComponent(new CanvasGroup { blocksRaycasts = false });
                break;
            case "notInteractable":
                b.interactable = false;
                break;
            case "groupNotInteractable":
                holder.gameObject.AddComponent(new CanvasGroup { interactable = false });
                break;
            case "groupFadedOnly":
                // Fading changes the look only; a group at 0.3 alpha still lets its button be
                // clicked.
                holder.gameObject.AddComponent(new CanvasGroup { alpha = 0.3f });
                break;
            case "coverOnLowerCanvas":
                // The button's canvas sorts at 5 and the cover's at 1, so the cover lies
                // underneath although it was created later.
                canvas.sortingOrder = 5;
                UIBuilder.Panel(NewCanvas("Below", 1), "Cover", UIRect.Fill, Color.black);
                break;
            case "coverOnHigherSubCanvas":
                // a cover drawn before the button in the hierarchy, but lifted above it by its own sorting order
                var early = UIBuilder.Panel(canvas, "Cover", UIRect.Fill, Color.black);
                early.gameObject.AddComponent(new Canvas { overrideSorting = true, sortingOrder = 3 });
                // Detaching and attaching again moves the holder behind the cover in sibling
                // order, so the button would win if the cover had no sorting order of its own.
                holder.transform.SetParent(null, false);
                holder.transform.SetParent(canvas.transform, false);
                break;
        }
        run.Frame();
        run.Click("Target");
        // A blocked click is no error: Click returns normally and the counter stays at zero.
        Assert.Equal(expectClick ? 1 : 0, clicks);
    }

    private sealed class ClickSeenInUpdate : Component
    {
        public Button? button;
        public int clickFrame = -1, seenInUpdateFrame = -1;
        private bool _clicked;
        protected internal override void Start() => button!.onClick.AddListener(() => { _clicked = true; clickFrame = Time.frameCount; });
        /// <summary>
        /// Clearing the flag makes the recorded frame the first Update after the click and not a
        /// later one.
        /// </summary>
        protected internal override void Update() { if (_clicked) { _clicked = false; seenInUpdateFrame = Time.frameCount; } }
    }

    [Fact]
    public void Click_IsDeliveredBeforeUpdateOfTheSameFrame()
    {
        using var run = new HeadlessRunner();
        var b = UIBuilder.Button(NewCanvas(), "Ok", "OK", UIRect.Center(0, 0, 200, 80));
        var probe = (ClickSeenInUpdate)new GameObject("probe").AddComponent(new ClickSeenInUpdate { button = b });
        // The probe adds its listener in Start, so this frame has to run before the click.
        run.Frame();
        run.Click("Ok");
        // Both frame numbers begin at -1 and would be equal without any click; this rules that
        // out.
        Assert.True(probe.clickFrame > 0);
        Assert.Equal(probe.clickFrame, probe.seenInUpdateFrame);
    }

    /// <summary>
    /// A counter rather than a flag, so a doubled press or a stray release shows up as a value
    /// other than 0 or 1.
    /// </summary>
    private sealed class Pedal : Component, IPointerDownHandler, IPointerUpHandler
    {
        public int held;
        public readonly List<int> downIds = new();
        public void OnPointerDown(PointerEventData e) { held++; downIds.Add(e.pointerId); }
        public void OnPointerUp(PointerEventData e) => held--;
    }

    [Fact]
    public void TwoPointers_HoldAPedalWhileTheOtherClicksAButton()
    {
        using var run = new HeadlessRunner();
        var canvas = NewCanvas();
        var gasImg = UIBuilder.Panel(canvas, "Gas", UIRect.At(UIAnchor.BottomRight, -40, 40, 200, 300));
        var gas = (Pedal)gasImg.gameObject.AddComponent(new Pedal());
        var brakeImg = UIBuilder.Panel(canvas, "Brake", UIRect.At(UIAnchor.BottomLeft, 40, 40, 200, 300));
        var brake = (Pedal)brakeImg.gameObject.AddComponent(new Pedal());
        int pauses = 0;
        UIBuilder.Button(canvas, "Pause", "II", UIRect.At(UIAnchor.Top, 0, -20, 120, 120), () => pauses++);
        run.Frame();
        var ui = UISystem.Current!;

        // Touches are told apart by their id, the first argument; each goes down in a frame of its
        // own.
        ui.SetTouch(0, gasImg.rectTransform.screenRect.center, true);
        run.Frame();
        ui.SetTouch(1, brakeImg.rectTransform.screenRect.center, true);
        run.Frame();
        Assert.Equal(1, gas.held);
        Assert.Equal(1, brake.held);

        run.Click("Pause"); // the mouse, while both touches stay down
        Assert.Equal(1, pauses);
        // Releasing the mouse over the button must not release a pedal held by a touch.
        Assert.Equal(1, gas.held);

        ui.EndTouch(1);
        run.Frames(2);
        Assert.Equal(1, gas.held);
        Assert.Equal(0, brake.held);
        ui.EndTouch(0);
        run.Frames(2);
        Assert.Equal(0, gas.held);
        // One entry per pedal shows that each was pressed once, by its own finger, and that the
        // mouse click added no press.
        Assert.Equal(new[] { 0 }, gas.downIds);
        Assert.Equal(new[] { 1 }, brake.downIds);
    }

    [Fact]
    public void ButtonTint_FollowsHoverPressAndDisabled()
    {
        using var run = new HeadlessRunner();
        var b = UIBuilder.Button(NewCanvas(), "Tint", "T", UIRect.Center(0, 0, 300, 100));
        // With no fade the tint reaches its target within the frame; otherwise the exact
        // comparisons below would meet a colour halfway.
        var cb = ColorBlock.defaultColorBlock; cb.fadeDuration = 0; b.colors = cb;
        run.Frame();
        var img = (Image)b.targetGraphic!;
        Vector2 c = b.rectTransform.screenRect.center;
        Assert.Equal(cb.normalColor, img._tint);
        run.Engine.Input.SetVirtualPointer(c, false);
        run.Frame();
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        Assert.Equal(cb.highlightedColor, img._tint);
        run.Engine.Input.SetVirtualPointer(c, true);
        run.Frame();
        Assert.Equal(cb.pressedColor, img._tint);
        run.Engine.Input.SetVirtualPointer(c, false);
        // The pointer still rests on the button, so the disabled colour has to win over the
        // highlighted one.
        b.interactable = false;
        run.Frame();
        Assert.Equal(cb.disabledColor, img._tint);
    }

    [Fact]
    public void ThrowingClickAction_FailsTheHeadlessRun()
    {
        using var run = new HeadlessRunner();
        UIBuilder.Button(NewCanvas(), "Boom", "B", UIRect.Center(0, 0, 200, 80), () => throw new InvalidOperationException("boom"));
        run.Frame();
        // The exception from the action comes out of Click wrapped in a ComponentException that
        // carries its text, so an error in a handler cannot go unnoticed in a test.
        var e = Assert.Throws<ComponentException>(() => run.Click("Boom"));
        Assert.Contains("boom", e.Message);
    }
}
