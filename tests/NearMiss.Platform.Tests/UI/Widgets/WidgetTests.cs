/*
 * Drives sliders, input fields, toggles and scroll views through simulated pointer, keyboard and
 * wheel input and checks their state. A test sets the virtual pointer or a key and then runs a
 * frame, since widgets react to input during frames. Press and release need separate frames to
 * form a click, as ClickAt shows. PointAlong and ClickAt turn a widget's screen rectangle into
 * pointer positions, so the tests do not depend on the window's scale.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Input;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Platform.Tests.UI.Widgets;

public class WidgetTests
{
    private static Vector2 PointAlong(RectTransform rt, float fx)
    {
        // The fraction runs from 0 at the left edge to 1 at the right; a larger one, such as 1.5,
        // gives a point beyond the widget.
        Rect r = rt.screenRect;
        return new Vector2(r.x + r.width * fx, r.center.Y);
    }

    [Fact]
    public void SliderDrag_SetsValueFromPointer_WholeNumbersRound()
    {
        using var run = new HeadlessRunner();
        var canvas = UIBuilder.Canvas("Canvas");
        var s = UIBuilder.Slider(canvas, "Volume", UIRect.Center(0, 0, 800, 40), 0f, 1f, 0f);
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        run.Frame();
        var input = run.Engine.Input;

        // The press alone already sets the value, before any movement.
        input.SetVirtualPointer(PointAlong(s.rectTransform, 0.25f), true);
        run.Frame();
        Assert.Equal(0.25f, s.value, 2);
        input.SetVirtualPointer(PointAlong(s.rectTransform, 0.4f), true); // short of the drag threshold: still follows
        run.Frame();
        Assert.Equal(0.4f, s.value, 2);
        input.SetVirtualPointer(PointAlong(s.rectTransform, 1.5f), true); // past the end: clamped
        run.Frame();
        Assert.Equal(1f, s.value);
        input.SetVirtualPointer(PointAlong(s.rectTransform, 0.75f), true);
        run.Frame();
        input.SetVirtualPointer(PointAlong(s.rectTransform, 0.75f), false);
        run.Frame();
        Assert.Equal(0.75f, s.value, 2);
        // One change each for 0.25, 0.4, 1 and 0.75. The release at the same spot must not add a
        // fifth.
        Assert.Equal(4, changes.Count);
        // the fill follows the value
        Assert.Equal(0.75f, s.fillRect!.anchorMax.X, 2);

        s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        input.SetVirtualPointer(PointAlong(s.rectTransform, 0.33f), true);
        run.Frame();
        // 0.33 along a range of 0 to 10 is 3.3, which rounds to 3.
        Assert.Equal(3f, s.value);
        input.SetVirtualPointer(null, false);
    }

    [Fact]
    public void NonInteractableSlider_IgnoresPointer()
    {
        using var run = new HeadlessRunner();
        var s = UIBuilder.Slider(UIBuilder.Canvas("Canvas"), "S", UIRect.Center(0, 0, 800, 40), 0, 1, 0.5f);
        // The pointer lands at 0.9, well away from the starting 0.5, so any reaction would show.
        s.interactable = false;
        run.Frame();
        run.Engine.Input.SetVirtualPointer(PointAlong(s.rectTransform, 0.9f), true);
        run.Frame();
        Assert.Equal(0.5f, s.value);
    }

    [Fact]
    public void InputField_TypesBackspacesSubmits_AndEscapeRestores()
    {
        using var run = new HeadlessRunner();
        var canvas = UIBuilder.Canvas("Canvas");
        var f = UIBuilder.InputField(canvas, "Name", UIRect.Center(0, 0, 500, 80), "Your name", characterLimit: 5);
        var pw = UIBuilder.InputField(canvas, "Pin", UIRect.Center(0, -200, 500, 80), "PIN", password: true);
        UIBuilder.Button(canvas, "Elsewhere", "X", UIRect.Center(0, 300, 200, 80));
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        var ui = UISystem.Current!;
        run.Frame();
        Assert.True(f.placeholder!.enabled);

        run.Engine.Input.SetVirtualPointer(f.rectTransform.screenRect.center, true); run.Frame();
        run.Engine.Input.SetVirtualPointer(f.rectTransform.screenRect.center, false); run.Frame();
        Assert.True(f.isFocused);
        ui.TypeText("Ana Maria");
        run.Frame();
        // The limit counts the space as well, so five characters of the typed name remain.
        Assert.Equal("Ana M", f.text); // character limit
        Assert.False(f.placeholder.enabled);
        run.Press(KeyCode.Backspace);
        Assert.Equal("Ana ", f.text);
        run.Press(KeyCode.Space); // typed as text by the device, never a submit while editing
        Assert.True(f.isFocused);
        run.Press(KeyCode.Return);
        Assert.False(f.isFocused);
        // The single trailing space shows that the Space key press inserted nothing itself;
        // characters arrive through TypeText.
        Assert.Equal(new[] { "Ana " }, ended);

        f.ActivateInputField();
        // Makes the text "Ana x", exactly at the limit, so there is an edit for Escape to undo.
        ui.TypeText("x");
        run.Frame();
        run.Press(KeyCode.Escape);
        Assert.Equal("Ana ", f.text);
        // Cancelling still raises onEndEdit, so listeners also hear about edits that were rolled
        // back.
        Assert.Equal(2, ended.Count);

        f.ActivateInputField();
        run.Click("Elsewhere"); // a press elsewhere ends the edit
        Assert.False(f.isFocused);

        f.text = "abcde";
        f.ActivateInputField();
        run.Hold(KeyCode.Backspace);
        run.Seconds(0.3);
        // The hold deletes one character at once and then waits, so after 0.3 s only the "e" is
        // gone.
        Assert.Equal("abcd", f.text);
        run.Seconds(0.25); // past the repeat delay: one more every 0.04 s
        run.Hold(KeyCode.Backspace, false);
        // At least two more of the four remaining characters must go. The range reaches down to 0
        // because 0.25 s has room for enough repeats to empty the field.
        Assert.InRange(f.text.Length, 0, 2);

        pw.text = "1234";
        // The mask lives only in the displayed component, one asterisk per character; the field's
        // own text stays readable to code.
        Assert.Equal("****", pw.textComponent!.text);
        Assert.Equal("1234", pw.text);
    }

    [Fact]
    public void Toggle_ClickFlips_GroupKeepsOneOn()
    {
        using var run = new HeadlessRunner();
        var canvas = UIBuilder.Canvas("Canvas");
        // The group must exist before the toggles, which receive it when they are built.
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var low = UIBuilder.Toggle(canvas, "Low", "Low", UIRect.Center(0, 100, 300, 60), true, group: group);
        var high = UIBuilder.Toggle(canvas, "High", "High", UIRect.Center(0, -100, 300, 60), false, group: group);
        run.Frame();
        ClickAt(run, high.rectTransform);
        Assert.True(high.isOn);
        Assert.False(low.isOn);
        Assert.False(low.graphic!.enabled);
        ClickAt(run, high.rectTransform); // the only one on stays on
        // A second click would normally flip the toggle off, but that would leave the group with
        // nothing on.
        Assert.True(high.isOn);
    }

    private static void ClickAt(HeadlessRunner run, RectTransform rt)
    {
        var c = rt.screenRect.center;
        // The point is computed once, so press and release hit the same spot even if the widget
        // moves in between.
        run.Engine.Input.SetVirtualPointer(c, true); run.Frame();
        run.Engine.Input.SetVirtualPointer(c, false); run.Frame();
    }

    [Fact]
    public void ScrollView_ClipsHitsOutsideTheViewport_WheelAndDragScroll()
    {
        using var run = new HeadlessRunner();
        var canvas = UIBuilder.Canvas("Canvas");
        var view = UIBuilder.ScrollView(canvas, "List", UIRect.Center(0, 0, 400, 300), out var content, spacing: 0);
        int lastClicked = -1;
        for (int i = 0; i < 10; i++)
        {
            // Copies the loop variable, because a lambda capturing i itself would report 10 for
            // every row.
            int k = i;
            UIBuilder.Button(content, "Row" + i, "Row " + i, UIRect.Center(0, 0, 0, 100), () => lastClicked = k);
        }
        run.Frames(2);
        // 1 means the top of the list and 0 the bottom.
        Assert.Equal(1f, view.verticalNormalizedPosition, 3);
        var row5 = GameObject.Find("Row5")!.GetComponent<Button>()!;
        Vector2 row5Centre = row5.rectTransform.screenRect.center;
        // Rows are 100 units high without spacing, so Row5's centre lies 550 units down, outside
        // the 300-unit view.
        Assert.False(view.rectTransform.screenRect.Contains(row5Centre));
        Assert.Null(UISystem.Current!.Raycast(row5Centre)); // clipped away
        run.Click("Row1");
        Assert.Equal(1, lastClicked);

        // drag up by two rows: the list scrolls and the pressed row does not click
        view.inertia = false;
        // Converts canvas units to pixels, so four steps of 50 units scroll the content by 200
        // units at any window size.
        float k2 = view.rectTransform.screenScale;
        Vector2 start = GameObject.Find("Row2")!.GetComponent<RectTransform>()!.screenRect.center;
        var input = run.Engine.Input;
        input.SetVirtualPointer(start, true); run.Frame();
        for (int i = 1; i <= 4; i++) { input.SetVirtualPointer(start - new Vector2(0, 50 * k2 * i), true); run.Frame(); }
        input.SetVirtualPointer(start - new Vector2(0, 200 * k2), false); run.Frame();
        input.SetVirtualPointer(null, false);
        Assert.Equal(1, lastClicked);
        Assert.Equal(200f, content.anchoredPosition.Y, 0);

        // The pointer was removed after the drag; it has to hover over the view again, unpressed,
        // for the wheel to reach it.
        input.SetVirtualPointer(view.rectTransform.screenRect.center, false);
        UISystem.Current!.ScrollWheel(-1f); // towards the user: the list moves up
        run.Frame();
        Assert.Equal(200f + view.scrollSensitivity, content.anchoredPosition.Y, 0);
        UISystem.Current!.ScrollWheel(100f); // far past the top: held at the top edge
        run.Frame();
        Assert.Equal(0f, content.anchoredPosition.Y, 2);

        view.verticalNormalizedPosition = 0f;
        run.Frame();
        // Ten rows make 1000 units, so the bottom position scrolls by 700 and puts Row9's centre
        // 250 units into the view.
        Assert.True(view.rectTransform.screenRect.Contains(GameObject.Find("Row9")!.GetComponent<RectTransform>()!.screenRect.center));
        run.Click("Row9");
        Assert.Equal(9, lastClicked);
    }
}
