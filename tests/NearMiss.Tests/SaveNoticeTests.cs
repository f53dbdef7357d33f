/*
 * Checks that the save notice appears while nothing can be saved and stays away otherwise. Draw
 * builds a headless host in one of those states, swaps a Recorder in as the overlay backend,
 * attaches a SaveNotice and steps three frames. The tests then read only the recorded texts and
 * rectangles, so no pixels are compared.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Tests;

public class SaveNoticeTests
{
    private sealed class Recorder : IOverlayBackend
    {
        public readonly List<(string text, Vector4 box, float size, Color color)> Texts = new();
        public readonly List<(Vector4 box, Color color)> Rects = new();
        public void DrawRect(float x, float y, float w, float h, Color color) => Rects.Add((new Vector4(x, y, w, h), color));
        public void DrawRoundedRect(float x, float y, float w, float h, float radius, Color color) => DrawRect(x, y, w, h, color);
        public void DrawText(string text, float x, float y, float size, Color color) =>
            Texts.Add((text, new Vector4(x, y, text.Length * size * 0.5f, size), size, color));
        /// <summary>
        /// Has to agree with the box DrawText records, or layout and containment checks would work
        /// from different widths; ten characters at size 12 give 60 by 12 in both.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    }

    private static Recorder Draw(bool inUse, bool unreadable, int width, int height)
    {
        string dir = HeadlessRunner.TempDataDirectory();
        // A directory under the file's name makes the path exist while it cannot be read as a
        // file.
        if (unreadable) Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        using var host = new GameHost(new HostOptions { Headless = true, Width = width, Height = height },
            new EngineOptions { DataDirectory = dir, DataFolderInUse = inUse });
        var rec = new Recorder();
        host.Overlay.Backend = rec;
        using var notice = new SaveNotice(host);
        host.StepFrames(3);
        return rec;
    }

    private static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Theory]
    [InlineData(true, false, 1280, 720, SaveNotice.FolderInUseText)]
    [InlineData(false, true, 1280, 720, SaveNotice.UnreadableText)]
    [InlineData(true, false, 480, 320, SaveNotice.FolderInUseText)]
    public void WhileNothingIsSaved_EveryFrameShowsTheNotice_LegiblyInsideTheWindow(bool inUse, bool unreadable, int w, int h, string text)
    {
        var rec = Draw(inUse, unreadable, w, h);
        // Three frames were stepped, so this requires exactly one text per frame; a notice drawn
        // only once would leave a count of 1.
        Assert.Equal(3, rec.Texts.Count);
        var (drawn, box, size, ink) = rec.Texts[^1];
        Assert.Equal(text, drawn);
        var (backing, fill) = rec.Rects[^1];
        // the text lies on its backing, the backing inside the window
        Assert.True(box.X >= backing.X && box.X + box.Z <= backing.X + backing.Z + 0.5f && box.Y >= backing.Y && box.Y + box.W <= backing.Y + backing.W);
        Assert.True(backing.X >= 0 && backing.X + backing.Z <= w && backing.Y >= 0 && backing.Y + backing.W <= h);
        Assert.True(size >= 9f);
        // White ink scores 1, while pure green scores only 0.7152 and would fail.
        Assert.True(Luminance(ink) > 0.8f && Luminance(fill) < 0.1f && fill.a > 0.7f);
    }

    [Fact]
    public void WhileSavesGoToDisk_NothingIsDrawn()
    {
        var rec = Draw(inUse: false, unreadable: false, 1280, 720);
        Assert.Empty(rec.Texts);
        Assert.Empty(rec.Rects);
    }
}
