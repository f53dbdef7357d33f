/*
 * Checks where layout puts rectangles on screen and what the UI then asks its backend to draw. The
 * layout tests compare screenRect and scaleFactor with figures worked out by hand. The drawing
 * tests install a RecordingOverlay as the backend, build widgets, run a frame and inspect the
 * recorded calls, clearing the recorder before a frame that must be judged alone. Many tests use a
 * 1920 by 1080 window, where one canvas unit is one pixel.
 */
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;
namespace NearMiss.Platform.Tests.UI.Layout;

public class LayoutAndDrawTests
{
    /// <summary>
    /// The sizes are all 16:9, so width and height give the same scale and the blend between them
    /// plays no part here.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(3840, 2160, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void AnchoredRects_ScaleWithTheWindow(int w, int h, float uiScale)
    {
        using var run = new HeadlessRunner(width: w, height: h);
        var ui = UISystem.Current!;
        ui.uiScale = uiScale;
        var canvas = UIBuilder.Canvas("Canvas");
        var corner = UIBuilder.Empty(canvas, "Corner", UIRect.At(UIAnchor.TopRight, -20, -20, 200, 100));
        var inset = UIBuilder.Empty(canvas, "Inset", UIRect.Stretch(10, 20, 30, 40));
        var child = UIBuilder.Empty(inset, "Child", UIRect.At(UIAnchor.BottomLeft, 5, 5, 50, 50));
        // Canvas units become pixels by the window width over 1920, times the user scale. For 1280
        // by 720 that is 0.667, so the 200-unit corner box is about 133 px wide and starts at 1280
        // - 146.67 = 1133.33.
        float k = w / 1920f * uiScale;
        Assert.Equal(k, canvas.scaleFactor, 4);

        AssertRect(new Rect(w - 220 * k, 20 * k, 200 * k, 100 * k), corner.screenRect);
        // Stretch takes left, top, right and bottom insets: 10 + 30 comes off the width and 20 +
        // 40 off the height.
        AssertRect(new Rect(10 * k, 20 * k, w - 40 * k, h - 60 * k), inset.screenRect);
        // Offsets count upwards from the parent's lower edge, while screen y counts down from the
        // top. The child's top is therefore 40 (inset) + 5 (offset) + 50 (height) units above the
        // window's bottom.
        AssertRect(new Rect(15 * k, h - 40 * k - 55 * k, 50 * k, 50 * k), child.screenRect);

        // moving the pivot to a window point and reading it back
        corner.position = new System.Numerics.Vector2(w * 0.5f, h * 0.5f);
        // A rectangle placed at TopRight has its pivot in that corner, so the point that was set
        // comes back as xMax and y.
        Assert.Equal(w * 0.5f, corner.screenRect.xMax, 2);
        Assert.Equal(h * 0.5f, corner.screenRect.y, 2);
    }

    [Fact]
    public void LocalScale_ScalesTheRectAboutItsPivot_AndItsChildren()
    {
        using var run = new HeadlessRunner(width: 1920, height: 1080);
        var canvas = UIBuilder.Canvas("Canvas");
        var badge = UIBuilder.Empty(canvas, "Badge", UIRect.At(UIAnchor.BottomLeft, 100, 100, 200, 100));
        // The anchored offset places the pivot, so this change moves the rectangle: its centre now
        // sits where its lower-left corner was.
        badge.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        var inner = UIBuilder.Empty(badge, "Inner", UIRect.Stretch(10, 10, 10, 10));
        badge.transform.localScale = new System.Numerics.Vector3(0.5f, 0.5f, 1f);
        // the centre pivot sits 100 units right of and above the bottom-left corner: (100, 980)
        AssertRect(new Rect(100 - 50, 980 - 25, 100, 50), badge.screenRect);
        // The parent's scale also halves the insets, 10 units to 5 px, so the 100 by 50 badge
        // leaves 90 by 40.
        AssertRect(new Rect(50 + 5, 955 + 5, 90, 40), inner.screenRect);
        badge.transform.localPosition = new System.Numerics.Vector3(10, -20, 0); // a transform tween moves the widget
        // The pivot moves 10 px right and, as local y points up, 20 px down to (110, 1000). Half
        // the size of 100 by 50 off that gives (60, 975). No frame is needed in between.
        Assert.Equal(new Rect(60, 975, 100, 50), badge.screenRect);
        badge.transform.localScale = System.Numerics.Vector3.Zero;
        // A zero scale on the parent collapses its children as well.
        Assert.Equal(0f, inner.screenRect.width);
    }

    [Fact]
    public void MatchWidthOrHeight_BlendsTheScaleOnOddAspects()
    {
        using var run = new HeadlessRunner(width: 2560, height: 1080);
        var canvas = UIBuilder.Canvas("Canvas");
        canvas.matchWidthOrHeight = 1f;
        Assert.Equal(1f, canvas.scaleFactor, 4);
        canvas.matchWidthOrHeight = 0f;
        Assert.Equal(2560f / 1920f, canvas.scaleFactor, 4);
        canvas.matchWidthOrHeight = 0.5f;
        // The blend is geometric: the width ratio 1.3333 and the height ratio 1 give 1.1547 at one
        // half. A plain average would give 1.1667 and fail.
        Assert.Equal(MathF.Sqrt(2560f / 1920f), canvas.scaleFactor, 4);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        // Fields are compared one by one to two decimals, since scaled positions carry float
        // rounding that exact Rect equality would reject.
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    /// <summary>
    /// The sweep is 360 degrees times the fill, negative when counter-clockwise, so 0.25 gives 90
    /// or -90 and 0.1 gives 36. Origin 2 starts at 0 degrees, 0 at 180 and 3 at 270.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0.25f, 0f, 90f)]
    [InlineData(2, false, 0.25f, 0f, -90f)]
    [InlineData(0, true, 0.5f, 180f, 180f)]
    [InlineData(3, true, 0.1f, 270f, 36f)]
    public void RadialFill_DrawsTheSweepOfTheFillAmount(int origin, bool clockwise, float fill, float start, float sweep)
    {
        using var run = new HeadlessRunner();
        var rec = new RecordingOverlay();
        UISystem.Current!.Backend = rec;
        var dial = UIBuilder.Fill(UIBuilder.Canvas("Canvas"), "Dial", UIRect.Center(0, 0, 200, 200), FillMethod.Radial360, fill);
        dial.fillOrigin = origin; dial.fillClockwise = clockwise;
        run.Frame();
        var (s, sw) = Assert.Single(rec.Radials);
        Assert.Equal(start, s, 3);
        Assert.Equal(sweep, sw, 3);

        rec.Clear(); dial.fillAmount = 0f; run.Frame();
        // An empty dial must issue no call whatsoever, not a radial with a zero sweep.
        Assert.Empty(rec.Calls);
        rec.Clear(); dial.fillAmount = 1f; run.Frame();
        Assert.Empty(rec.Radials);
        Assert.Single(rec.Rects); // a full dial is the whole rectangle
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f)]
    [InlineData(FillMethod.Vertical, 0, 0.6f)]
    public void LinearFill_DrawsThePartFromItsOrigin(FillMethod method, int origin, float fill)
    {
        using var run = new HeadlessRunner(width: 1920, height: 1080);
        var rec = new RecordingOverlay();
        UISystem.Current!.Backend = rec;
        // In this window the bar covers x 100 to 600 and y 100 to 300, which is where the edges in
        // the asserts come from.
        var bar = UIBuilder.Fill(UIBuilder.Canvas("Canvas"), "Bar", UIRect.At(UIAnchor.TopLeft, 100, -100, 500, 200), method, fill);
        bar.fillOrigin = origin;
        run.Frame();
        var (r, _) = Assert.Single(rec.Rects);
        if (method == FillMethod.Horizontal)
        {
            Assert.Equal(500 * fill, r.width, 2);
            // At a fill of 0.3 the part is 150 px wide. Origin 0 keeps its left edge at 100;
            // origin 1 keeps its right edge at 600, so it starts at 450.
            Assert.Equal(origin == 0 ? 100f : 600f - 500 * fill, r.x, 2);
        }
        else
        {
            Assert.Equal(200 * fill, r.height, 2);
            // A fill of 0.6 is 120 px high and so starts at y 180.
            Assert.Equal(300f - 200 * fill, r.y, 2); // grows up from the bottom edge
        }
    }

    [Fact]
    public void DrawOrder_FollowsSortingOrderThenHierarchy_WithSubtreeOverride_AndGroupAlpha()
    {
        using var run = new HeadlessRunner();
        var rec = new RecordingOverlay();
        UISystem.Current!.Backend = rec;
        // Created first but sorted higher, so drawing in creation order would fail the test.
        var top = UIBuilder.Canvas("Top", 5);
        var bottom = UIBuilder.Canvas("Bottom", 0);
        // Each panel has its own red value, which serves as its identity in the recorded order.
        UIBuilder.Panel(top, "T1", UIRect.Center(0, 0, 10, 10), new Color(0.5f, 0, 0, 1));
        UIBuilder.Panel(bottom, "B1", UIRect.Center(0, 0, 10, 10), new Color(0.1f, 0, 0, 1));
        var lifted = UIBuilder.Panel(bottom, "B2", UIRect.Center(0, 0, 10, 10), new Color(0.9f, 0, 0, 1));
        // The nested canvas lifts only this panel out of its parent's order of 0, above the 5 of
        // the other canvas.
        lifted.gameObject.AddComponent(new Canvas { overrideSorting = true, sortingOrder = 9 });
        var faded = UIBuilder.Panel(bottom, "B3", UIRect.Center(0, 0, 10, 10), new Color(0.2f, 0, 0, 1));
        faded.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
        var hidden = UIBuilder.Panel(bottom, "B4", UIRect.Center(0, 0, 10, 10), new Color(0.3f, 0, 0, 1));
        hidden.gameObject.SetActive(false);
        run.Frame();
        // B1 and B3 come first in hierarchy order, then T1 at order 5 and B2 at order 9. The
        // inactive B4, red 0.3, must be missing.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.5f, 0.9f }, rec.Rects.ConvertAll(x => x.color.r));
        Assert.Equal(0.5f, rec.Rects[1].color.a);
    }

    [Theory]
    [InlineData(1234L, "+", "", true, "+1,234")]
    [InlineData(-5L, "", " km/h", false, "-5 km/h")]
    public void SetNumber_ShowsTheFormattedFigure(long value, string prefix, string suffix, bool group, string expected)
    {
        using var run = new HeadlessRunner();
        var rec = new RecordingOverlay();
        UISystem.Current!.Backend = rec;
        var label = UIBuilder.Label(UIBuilder.Canvas("Canvas"), "Score", "0", UIRect.Center(0, 0, 600, 80));
        label.SetNumber(value, prefix, suffix, group);
        run.Frame();
        Assert.Equal(new[] { expected }, rec.Texts);
        Assert.Equal(expected, label.text);
        label.SetNumber(2.345, 2, suffix: " km");
        // The text is readable without another frame. The prefix of the earlier call is not kept,
        // and the value is rounded to the requested two decimals.
        Assert.Equal("2.35 km", label.text);
    }

    /// <summary>
    /// The shadow's alpha is its own 0.5 times the text's. At zero both draws are still issued, so
    /// the count of two holds in that case too.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void ATextsShadow_FadesWithTheText(float textAlpha, float shadowAlpha)
    {
        using var run = new HeadlessRunner();
        var rec = new RecordingOverlay();
        UISystem.Current!.Backend = rec;
        var label = UIBuilder.Label(UIBuilder.Canvas("Canvas"), "Points", "+100", UIRect.Center(0, 0, 600, 80), shadow: true);
        label.color = new Color(1f, 0.8f, 0.2f, textAlpha);
        run.Frame();
        // the shadow (half-transparent black) is drawn first, then the text
        Assert.Equal(2, rec.TextColors.Count);
        Assert.Equal(shadowAlpha, rec.TextColors[0].a, 3);
        Assert.Equal(textAlpha, rec.TextColors[1].a, 3);
    }

    [Fact]
    public void LongText_WrapsToTheWidth_AndScrollViewClips()
    {
        using var run = new HeadlessRunner(width: 1920, height: 1080);
        var rec = new RecordingOverlay();
        UISystem.Current!.Backend = rec;
        var canvas = UIBuilder.Canvas("Canvas");
        var label = UIBuilder.Label(canvas, "Body", "one two three four five six", UIRect.Center(0, 0, 200, 300), fontSize: 20, alignment: TextAnchor.UpperLeft);
        // Wrapping relies on RecordingOverlay.MeasureText, which gives each character half the
        // font size; changing that factor moves the line break.
        run.Frame();
        // 20 px glyphs at 10 px each: "one two" (70 px) fits 200 px, "one two three four" (180) fits, "five six" next
        Assert.Equal(new[] { "one two three four", "five six" }, rec.Texts);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        rec.Clear(); run.Frame();
        Assert.Equal(new[] { "one two three four five six" }, rec.Texts);

        // Hides the label so that its draw calls do not mix with those of the scroll view.
        label.gameObject.SetActive(false);
        UIBuilder.ScrollView(canvas, "List", UIRect.Center(0, 0, 400, 300), out var content);
        UIBuilder.Panel(content, "Row", UIRect.Center(0, 0, 0, 100));
        rec.Clear(); run.Frame();
        // The centred view starts at (1920 - 400) / 2 = 760 and (1080 - 300) / 2 = 390.
        Assert.Contains(rec.Calls, c => c.StartsWith("clip(760,390,400,300"));
        // The clip must be closed after the content, or it would also cut whatever is drawn next.
        Assert.Equal("unclip", rec.Calls[^1]);
    }
}
