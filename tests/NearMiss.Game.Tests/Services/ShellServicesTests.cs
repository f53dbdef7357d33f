/*
 * Checks small shell services one at a time: panel switching, the sound button, the single sound
 * manager and the frame-rate display. Each test opens its own HeadlessRunner, builds the few
 * objects it needs by hand and then runs frames or calls the component directly. The sound tests
 * meet in GameManager, whose sound and music states the components change or follow.
 */
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Tests.Services;

public class ShellServicesTests
{
    [Fact]
    public void ShowPanel_ShowsEveryPanelOfTheType_AndATypeNoPanelHasHidesThemAll()
    {
        using var run = new HeadlessRunner();
        var gui = new GameObject("GUI").AddComponent<GUIManager>();
        var types = new[] { PanelType.MainMenu, PanelType.Shop, PanelType.Shop };
        // The pool is filled by hand, with two panels of the Shop type, so that showing a type can
        // be seen to reach more than the first match.
        foreach (var t in types) gui.m_PanelPool.Add((ElementPanel)new GameObject(t.ToString()).AddComponent(new ElementPanel { panelType = t }));
        gui.ShowPanel(PanelType.Shop);
        Assert.Equal(new[] { false, true, true }, gui.m_PanelPool.ConvertAll(p => p.gameObject.activeSelf));
        gui.ShowPanel(PanelType.Loading);
        Assert.All(gui.m_PanelPool, p => Assert.False(p.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(2, 2, false)]
    public void SoundSwitch_FlipsOnlyZeroAndOne_TintsWhenOn_AndRaisesSoundChange(int stored, int after, bool tinted)
    {
        using var run = new HeadlessRunner();
        // Stored before the button exists, so the component starts out from this state. A value of
        // 2 is neither on nor off and must be left alone.
        Preferences.SetInt("Sound", stored);
        var button = UIBuilder.Button(UIBuilder.Canvas("C"), "Sound", "SOUND", UIRect.Center(0, 0, 100, 50));
        var original = button.targetGraphic!.color;
        var config = (SoundConfig)button.gameObject.AddComponent(new SoundConfig { sprite = button });
        run.Frame();
        int changes = 0;
        EventManager.StartListening("SoundChange", () => changes++);

        config.OnClick();
        Assert.Equal(after, GameManager.Instance.GetSoundState());
        // The event is expected only when the state really changed: once for 0 and 1, and not at
        // all for 2.
        Assert.Equal(stored == after ? 0 : 1, changes);
        if (stored == 2) Assert.Equal(original, button.targetGraphic.color);
        else Assert.Equal(tinted, button.targetGraphic.color == SoundConfig.OnTint);
    }

    [Fact]
    public void ASecondSoundManager_RemovesItself_AndTheFirstKeepsFollowingTheMusicSwitch()
    {
        using var run = new HeadlessRunner();
        var first = new GameObject("SoundManager").AddComponent<SoundManager>();
        var second = new GameObject("SoundManager").AddComponent<SoundManager>();
        // The check waits for a frame, which gives the second manager the chance to find the first
        // and remove itself.
        run.Frame();
        Assert.False(second.IsAlive);
        Assert.Same(first, SoundManager.Instance);
        GameManager.Instance.SetMusicState(0);
        Assert.Equal(0f, first.m_BGM!.volume);
        GameManager.Instance.SetMusicState(1);
        Assert.Equal(1f, first.m_BGM.volume);
    }

    [Fact]
    public void FpsMonitor_SmoothsTheFrameTime_AndF3TogglesItsDrawing()
    {
        using var run = new HeadlessRunner(frameTime: 0.02f);
        // A static setting, so it is fixed before the monitor is created to have the display start
        // hidden.
        FPSMonitor.ShowAtStart = false;
        var monitor = new GameObject("FPSMonitor").AddComponent<FPSMonitor>();
        run.Frame();
        // The smoothed time starts from zero and has covered a tenth of the way after one frame:
        // 0.02 * 0.1 = 0.002. Two hundred frames later it has settled on 0.02.
        Assert.Equal(0.002f, monitor.deltaTime, 5);
        run.Frames(200);
        Assert.Equal(0.02f, monitor.deltaTime, 4);
        Assert.False(monitor.visible);
        run.Press(KeyCode.F3);
        Assert.True(monitor.visible);
        // A frame runs between the two presses, so that the second F3 counts as a press of its
        // own.
        run.Frame();
        run.Press(KeyCode.F3);
        Assert.False(monitor.visible);
    }
}
