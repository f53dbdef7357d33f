/*
 * Checks how keyboard and gamepad input moves the UI's focus, clicks the focused widget, raises
 * back and scrolls lists. Each test starts a HeadlessRunner before it builds widgets, then feeds
 * in keys or pointer clicks and runs frames so the UI can react before the asserts. Build supplies
 * a shared four-button menu, and Tap sends one complete key press. Results are read from
 * UISystem.Current, from click counters, or from what a RecordingOverlay was asked to draw.
 */
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Input;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;
namespace NearMiss.Platform.Tests.UI;

public class FocusNavigationTests
{
    private sealed class Menu
    {
        /// <summary>
        /// Holds one label per click in firing order, so an assert on the whole list catches a
        /// wrong target as well as a double fire.
        /// </summary>
        public readonly List<string> clicks = new();
        public Button a = null!, b = null!, c = null!, covered = null!;
    }

    /// <summary>A above B in the left column, C right of B, and a fourth button under B hidden by a popup panel.</summary>
    private static Menu Build()
    {
        var m = new Menu();
        var canvas = UIBuilder.Canvas("Canvas");
        m.a = UIBuilder.Button(canvas, "A", "A", UIRect.Center(-300, 200, 300, 100), () => m.clicks.Add("A"));
        m.b = UIBuilder.Button(canvas, "B", "B", UIRect.Center(-300, 0, 300, 100), () => m.clicks.Add("B"));
        m.c = UIBuilder.Button(canvas, "C", "C", UIRect.Center(300, 0, 300, 100), () => m.clicks.Add("C"));
        m.covered = UIBuilder.Button(canvas, "D", "D", UIRect.Center(-300, -250, 300, 100), () => m.clicks.Add("D"));
        // Added last, so it lies over D. It spans y -350 to -150 and D spans -300 to -200, so D is
        // fully covered, while B, whose lower edge is at -50, stays clear.
        UIBuilder.Panel(canvas, "Popup", UIRect.Center(-300, -250, 500, 200));
        return m;
    }

    /// <summary>Presses a key for one frame and releases it for one, as a player would.</summary>
    private static void Tap(HeadlessRunner run, KeyCode key) { run.Press(key); run.Frame(); }

    [Fact]
    public void Arrows_MoveToNearestReachable_AndEnterClicks()
    {
        using var run = new HeadlessRunner();
        var m = Build();
        var ui = UISystem.Current!;
        run.Frame();
        // Running a frame must not focus anything by itself; the first arrow key does that.
        Assert.Null(ui.currentSelectedGameObject);

        Tap(run, KeyCode.DownArrow); // nothing selected: the top-left one
        Assert.Equal(m.a.gameObject, ui.currentSelectedGameObject);
        // Tap ran a frame after the previous press, so the same key counts as a new press here and
        // not as a held one.
        Tap(run, KeyCode.DownArrow);
        Assert.Equal(m.b.gameObject, ui.currentSelectedGameObject);
        Tap(run, KeyCode.DownArrow); // D is under the popup: focus stays
        Assert.Equal(m.b.gameObject, ui.currentSelectedGameObject);
        Tap(run, KeyCode.RightArrow);
        Assert.Equal(m.c.gameObject, ui.currentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, m.c.currentSelectionState);

        Tap(run, KeyCode.Return);
        // The gamepad button has to click the focused widget just as Return does. One click from
        // each device gives exactly two entries; a key that fired again on the next frame would
        // add a third.
        run.Engine.Input.PressOnce(KeyCode.JoystickButton0);
        run.Frames(2);
        Assert.Equal(new[] { "C", "C" }, m.clicks);
    }

    [Fact]
    public void GamepadDpad_Navigates_AndHeldDirectionRepeats()
    {
        using var run = new HeadlessRunner();
        var canvas = UIBuilder.Canvas("Canvas");
        var items = new Button[6];
        // Centres run from 400 down to -350 in steps of 150, which leaves 50 units between the
        // 100-unit-high buttons and one unambiguous neighbour below each.
        for (int i = 0; i < items.Length; i++) items[i] = UIBuilder.Button(canvas, "Item" + i, "", UIRect.Center(0, 400 - i * 150, 300, 100));
        var ui = UISystem.Current!;
        run.Frame();
        run.Engine.Input.PressOnce(KeyCode.JoystickDpadDown);
        run.Frame();
        Assert.Equal(items[0].gameObject, ui.currentSelectedGameObject);
        // A frame without input ends the first press, so the hold that follows starts a new one.
        run.Frame();

        run.Hold(KeyCode.JoystickDpadDown);
        run.Frame();
        Assert.Equal(items[1].gameObject, ui.currentSelectedGameObject);
        run.Seconds(0.3); // inside the repeat delay
        Assert.Equal(items[1].gameObject, ui.currentSelectedGameObject);
        run.Seconds(0.35); // delay passed, then repeats every 0.1 s
        run.Hold(KeyCode.JoystickDpadDown, false);
        // The range needs at least two repeats beyond item 1 and allows the last index, 5, because
        // the exact count depends on frame timing. FindIndex returns -1 when nothing matches,
        // which fails the range too.
        int reached = Array.FindIndex(items, b => b.gameObject == ui.currentSelectedGameObject);
        Assert.InRange(reached, 3, 5);
    }

    [Fact]
    public void HudCanvasNotNavigable_ArrowsDoNotFocusItsButtons()
    {
        using var run = new HeadlessRunner();
        var hud = UIBuilder.Canvas("Hud");
        // Takes the whole canvas out of key navigation but leaves its buttons open to the pointer,
        // as the click at the end shows.
        hud.navigable = false;
        int pauses = 0;
        UIBuilder.Button(hud, "PauseButton", "II", UIRect.At(UIAnchor.TopRight, -30, -30, 120, 120), () => pauses++);
        run.Frame();
        Tap(run, KeyCode.LeftArrow);
        // With nothing selected, Return has no target, so the counter must stay at 0.
        Tap(run, KeyCode.Return);
        Assert.Null(UISystem.Current!.currentSelectedGameObject);
        Assert.Equal(0, pauses);
        run.Click("PauseButton");
        Assert.Equal(1, pauses);
    }

    [Fact]
    public void MouseClickedButton_DoesNotFireAgainOnEnterOrSpace()
    {
        using var run = new HeadlessRunner();
        var m = Build();
        run.Frame();
        run.Click("A");
        // The click does select A. The keys below must therefore be ignored because the focus came
        // from the pointer, not because there is no selection.
        Assert.Equal(m.a.gameObject, UISystem.Current!.currentSelectedGameObject);
        Tap(run, KeyCode.Space);
        Tap(run, KeyCode.Return);
        Assert.Equal(new[] { "A" }, m.clicks);
    }

    [Fact]
    public void EscapeAndGamepadB_RaiseBack_AndSelectedGetsCancel()
    {
        using var run = new HeadlessRunner();
        Build();
        var ui = UISystem.Current!;
        int backs = 0;
        ui.onBack.AddListener(() => backs++);
        run.Frame();
        Tap(run, KeyCode.Escape);
        Assert.Equal(1, backs);
        run.Engine.Input.PressOnce(KeyCode.JoystickButton1);
        // PressOnce and a single Frame stop on the very frame of the press, where the flag is
        // still set. Tap would already have run one frame too many.
        run.Frame();
        Assert.True(ui.backPressedThisFrame);
        Assert.Equal(2, backs);
        // The flag lasts one frame, so code that polls it sees each press once.
        run.Frame();
        Assert.False(ui.backPressedThisFrame);
    }

    [Fact]
    public void SelectedSlider_TakesLeftRight_ButUpDownMoveFocus()
    {
        using var run = new HeadlessRunner();
        var canvas = UIBuilder.Canvas("Canvas");
        var top = UIBuilder.Button(canvas, "Top", "T", UIRect.Center(0, 200, 300, 100));
        var s = UIBuilder.Slider(canvas, "Volume", UIRect.Center(0, 0, 600, 40), 0, 10, 5, wholeNumbers: true);
        var ui = UISystem.Current!;
        run.Frame();
        // Selects the slider directly, so the test does not depend on which widget the first arrow
        // key would pick.
        ui.SetSelectedGameObject(s.gameObject);
        Tap(run, KeyCode.RightArrow);
        Tap(run, KeyCode.RightArrow);
        // Whole numbers move by 1 per press: 5 to 6 to 7, then back to 6 with Left. Focus stays on
        // the slider meanwhile, or the later presses would not reach it.
        Assert.Equal(7f, s.value);
        Tap(run, KeyCode.LeftArrow);
        Assert.Equal(6f, s.value);
        Tap(run, KeyCode.UpArrow);
        Assert.Equal(top.gameObject, ui.currentSelectedGameObject);
    }

    [Fact]
    public void DeactivatedOrDisabledSelection_IsDropped()
    {
        using var run = new HeadlessRunner();
        var m = Build();
        var ui = UISystem.Current!;
        run.Frame();
        ui.SetSelectedGameObject(m.b.gameObject);
        m.b.interactable = false;
        // No frame runs in between, so clearing interactable has to show in the selection at once.
        // Deactivating the object below is checked only after a frame.
        Assert.Null(ui.currentSelectedGameObject);
        ui.SetSelectedGameObject(m.c.gameObject);
        m.c.gameObject.SetActive(false);
        run.Frame();
        Assert.Null(ui.currentSelectedGameObject);
    }

    [Fact]
    public void TheFocusRing_IsABoldBandWithADarkRimOutside_OnlyForKeyFocus()
    {
        using var run = new HeadlessRunner();
        var m = Build();
        var rec = new RecordingOverlay();
        var ui = UISystem.Current!;
        ui.Backend = rec;
        run.Frame();
        Tap(run, KeyCode.DownArrow);
        // Drops what earlier frames drew, so the counts below describe one frame only.
        rec.Clear();
        run.Frame();
        var a = m.a.rectTransform.screenRect;
        // Rectangles are told apart by exact theme colour. The counts of four, one band for each
        // side, hold only while nothing else on screen uses these colours.
        var ring = rec.Rects.Where(r => r.color == UITheme.focus).Select(r => r.rect).ToList();
        var rim = rec.Rects.Where(r => r.color == UITheme.focusRim).Select(r => r.rect).ToList();
        Assert.Equal(4, ring.Count);
        Assert.Equal(4, rim.Count);
        // the top band: at least 4 px thick at 1280×720, above the button, with the rim above it
        var top = ring.OrderBy(r => r.y).First();
        Assert.True(top.height >= 3.9f, $"ring {top.height} px");
        // Screen y grows downwards, so a band whose yMax is at or above the button's y lies wholly
        // outside it.
        Assert.True(top.yMax <= a.y);
        Assert.True(rim.Min(r => r.y) < top.y);

        // a click's focus shows no ring
        rec.Clear();
        run.Click("B");
        Assert.DoesNotContain(rec.Rects, r => r.color == UITheme.focus);
    }

    [Fact]
    public void TheKeysReachRowsScrolledOutOfAList_AndTheListScrollsToTheFocus()
    {
        using var run = new HeadlessRunner();
        var canvas = UIBuilder.Canvas("Canvas");
        var list = UIBuilder.ScrollView(canvas, "List", UIRect.Center(0, 0, 600, 400), out var content);
        var rows = new List<Button>();
        for (int i = 0; i < 12; i++)
        {
            // All rows get the same rectangle; the list's content stacks them. Twelve rows of 100
            // units far exceed the 400-unit view, so the last starts out of sight.
            var row = UIBuilder.Button(content, "Row" + i, "ROW " + i, UIRect.Center(0, 0, 560, 100));
            rows.Add(row);
        }
        var ui = UISystem.Current!;
        run.Frames(2);
        Assert.False(list.viewRect.Contains(rows[11].rectTransform.screenRect.center));
        ui.SetSelectedGameObject(rows[0].gameObject, true);
        for (int i = 1; i < 12; i++)
        {
            Tap(run, KeyCode.DownArrow);
            // Each tap must advance exactly one row, even when the next row is still clipped, so a
            // skipped row fails at the step where it happens.
            Assert.Equal(rows[i].gameObject, ui.currentSelectedGameObject);
        }
        run.Frames(2);
        var last = rows[11].rectTransform.screenRect;
        // The whole last row must be visible, not just its centre; half a pixel of slack absorbs
        // rounding.
        Assert.True(last.y >= list.viewRect.y - 0.5f && last.yMax <= list.viewRect.yMax + 0.5f, $"{last} not inside {list.viewRect}");
        // and back up to the first
        for (int i = 10; i >= 0; i--) Tap(run, KeyCode.UpArrow);
        run.Frames(2);
        Assert.Equal(rows[0].gameObject, ui.currentSelectedGameObject);
        Assert.True(list.viewRect.Contains(rows[0].rectTransform.screenRect.center));
    }
}
