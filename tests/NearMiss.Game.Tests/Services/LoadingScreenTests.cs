/*
 * Steps the loading scene frame by frame until another scene becomes active, then checks the
 * percentage texts, their pacing and the fade. The loop stops after 400 frames, so a screen that
 * stalls fails on the scene assertion instead of hanging the test run.
 */
using NearMiss.Game.Services;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Services;

public class LoadingScreenTests
{
    [Fact]
    public void Loading_ShowsTenStepsOnePerFrame_FadesToFullOpacity_ThenActivatesTheMenu()
    {
        using var world = new RunWorld();
        SceneManager.LoadScene(0);
        world.run.Frame();
        var screen = GameObject.FindObjectOfType<LoadingScreen>()!;
        Assert.True(screen.m_ready);
        var fade = screen.m_ImageFade!;
        float alphaAtSwitch = -1f;
        var stepFrames = new List<int>();
        // Texts already shown by the first frame are left out, so stepFrames records just the
        // frames that add one later.
        int lastCount = screen.shownTexts.Count;
        for (int frame = 0; frame < 400 && world.ActiveScene == "1.Loading"; frame++)
        {
            // Read before the frame runs, so the last value kept is the opacity just before the
            // menu took over.
            alphaAtSwitch = fade.color.a;
            world.run.Frame();
            if (screen.shownTexts.Count != lastCount) { stepFrames.Add(frame); lastCount = screen.shownTexts.Count; }
        }
        Assert.Equal("2.MainMenu", world.ActiveScene);
        Assert.Equal(new[] { "0%", "10%", "20%", "30%", "40%", "50%", "60%", "70%", "80%", "90%", "100%", "100%" }, screen.shownTexts);
        // the ten bar steps land on consecutive frames
        for (int i = 1; i < 10; i++) Assert.Equal(stepFrames[i - 1] + 1, stepFrames[i]);
        Assert.True(alphaAtSwitch >= 1f, "the menu replaced the loading scene before the fade was opaque");
    }
}
