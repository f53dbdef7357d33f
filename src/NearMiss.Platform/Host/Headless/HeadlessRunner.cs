using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Widgets;
namespace NearMiss.Platform.Host.Headless;

/// <summary>
/// Step helpers over a headless host for tests and tools: advance frames, wait until a condition (with a time-out that
/// names the step), press keys, click widgets by name. Exceptions thrown by components are rethrown.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    public GameHost Host { get; }
    public Engine Engine => Host.Engine;

    public HeadlessRunner(string? dataDirectory = null, ulong seed = 1, float frameTime = 1f / 60f, bool rethrow = true, string? contentDirectory = null,
        int width = 1280, int height = 720, bool nothingShown = false)
    {
        Host = new GameHost(
            new HostOptions { Headless = true, HeadlessFrameTime = frameTime, Width = width, Height = height },
            new EngineOptions { DataDirectory = dataDirectory ?? TempDataDirectory(), Seed = seed, RethrowExceptions = rethrow, ContentDirectory = contentDirectory, NothingShown = nothingShown });
    }

    /// <summary>A fresh empty folder under the system temp folder.</summary>
    public static string TempDataDirectory()
    {
        string d = Path.Combine(Path.GetTempPath(), "nearmiss-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }

    public void Frames(int n) => Host.StepFrames(n);
    public void Frame() => Host.Step();

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming <paramref name="step"/> after <paramref name="maxFrames"/>.</summary>
    public int WaitUntil(Func<bool> condition, int maxFrames, string step)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Host.Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"step '{step}' did not complete within {maxFrames} frames");
    }

    /// <summary>Steps frames for this many seconds of frame time.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / Host.Options.HeadlessFrameTime - 1e-6));

    public void Hold(KeyCode key, bool down = true) => Engine.Input.SetVirtualKey(key, down);
    public void Press(KeyCode key) { Engine.Input.PressOnce(key); Frame(); }

    /// <summary>
    /// Clicks the active <see cref="Button"/> on the object named <paramref name="widgetName"/>: the virtual pointer goes
    /// down at the centre of its rectangle for one frame and up on the next, so whatever covers it, a non-interactable
    /// state or a canvas group applies as for a player. Throws when no such button is active.
    /// </summary>
    public void Click(string widgetName)
    {
        var button = FindButton(widgetName) ?? throw new InvalidOperationException($"no active button named '{widgetName}'");
        var centre = button.rectTransform.screenRect.center;
        Engine.Input.SetVirtualPointer(centre, true);
        Frame();
        Engine.Input.SetVirtualPointer(centre, false);
        Frame();
    }

    private Button? FindButton(string name)
    {
        foreach (var b in GameObject.FindObjectsOfType<Button>())
            if (b.name == name && b.isActiveAndEnabled) return b;
        return null;
    }

    /// <summary>Presses, holds for <paramref name="frames"/> frames and releases a touch pointer at a window-pixel point.</summary>
    public void Touch(int id, System.Numerics.Vector2 position, int frames = 1)
    {
        var ui = UISystem.Current ?? throw new InvalidOperationException("no UI system");
        ui.SetTouch(id, position, true);
        Frames(Math.Max(1, frames));
        ui.EndTouch(id);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
