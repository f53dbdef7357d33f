/*
 * Checks what the driving HUD shows: badges that slide in and out, the recycled score texts, the
 * panel layout at 1280x720 and the rounding of the score. Drive starts an endless run in the
 * wanted mode, waits out the countdown and returns the player and the HUD. The tests then write to
 * the player's fields and either step frames so the HUD reacts, or call the HUD directly when a
 * frame could change the value.
 */
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Tests.Run;

public class RunHudTests
{
    /// <summary>
    /// The mode is passed as the stored mode index, which an endless run follows. The wait gives up
    /// after 400 frames if the countdown never ends.
    /// </summary>
    private static (PlayerHandler player, UIDashboardDisplay hud) Drive(RunWorld world, Mode mode)
    {
        var run = world.StartRace("3.Day", PlayMode.ENDLESS, (int)mode);
        world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
        var hud = GameObject.FindObjectOfType<UIDashboardDisplay>()!;
        return (run.playerHandler!, hud);
    }

    private static Rect Screen(Component c) => c.GetComponent<RectTransform>()!.screenRect;

    /// <summary>
    /// A rectangle that only touches the screen edge counts as off screen, since none of its area
    /// is visible.
    /// </summary>
    private static bool OffScreen(Rect r) => r.xMax <= 0f || r.xMin >= 1280f || r.yMax <= 0f || r.yMin >= 720f;

    [Fact]
    public void AComboOfOne_KeepsTheComboBadgeAway_AndTwoSlidesItIn()
    {
        using var world = new RunWorld();
        var (player, hud) = Drive(world, Mode.OneWay);
        var badge = hud.comboMImage!.rectTransform;
        // Rewrites the combo and zeroes its timer before every frame, so the run cannot let it
        // lapse while the badge slides. 120 frames give the slide time to settle within the
        // one-unit tolerance.
        void Hold(int combo)
        {
            for (int i = 0; i < 120; i++)
            {
                player.combo = combo;
                player.comboTime = 0f;
                world.run.Frame();
            }
        }
        Hold(1);
        Assert.Equal(hud.comboDefPos.X - UIDashboardDisplay.BadgeHideOffset, badge.anchoredPosition.X, 1f);
        Hold(2);
        Assert.Equal(hud.comboDefPos.X, badge.anchoredPosition.X, 1f);
        Assert.Equal("2", hud.combo!.text);
    }

    [Fact]
    public void ElevenNearMisses_ReuseTheFirstOfTheTenTexts()
    {
        using var world = new RunWorld();
        Drive(world, Mode.OneWay);
        var texts = DynamicScoreDisplayer.Instance!;
        // Calls 1 to 10 fill slots 0 to 9 and the eleventh wraps to slot 0, replacing +100 with
        // +1100. The index stays on the slot last written, hence 0.
        for (int i = 1; i <= 11; i++) texts.DisplayScore(100 * i, 0f);
        Assert.Equal(DynamicScoreDisplayer.Copies, texts.scoreTexts.Length);
        Assert.Equal(0, texts.index);
        Assert.Equal("+1100", texts.scoreTexts[0].text);
        Assert.Equal("+1000", texts.scoreTexts[9].text);
    }

    [Theory]
    [InlineData(Mode.TimeAttack, PlayerOptions.MinUIScale)]
    [InlineData(Mode.Bomb, PlayerOptions.MaxUIScale)]
    [InlineData(Mode.TimeAttack, PlayerOptions.MaxUIScale)]
    public void At1280x720_TheShownPanelsStayApartOnScreen_AndHiddenBadgesWaitOffIt(Mode mode, int uiScale)
    {
        using var world = new RunWorld();
        var (player, hud) = Drive(world, mode);
        PlayerOptions.UIScale = uiScale;
        // The new scale is set after the run has started, so a frame is stepped before anything is
        // measured.
        world.run.Frame();
        var root = hud.GetComponent<RectTransform>()!;
        // every badge at rest: the ones a run can show at once must not cover each other or the figures
        foreach (var b in new Component?[] { hud.comboMImage, hud.highSpeedImage, hud.oppositeDirectionImage, hud.bombRect })
            Assert.True(b != null);
        // The badges are put at their resting places by hand, because the run has not earned any
        // of them yet. No frame follows before the rectangles are read, as the HUD would start
        // sliding them away again.
        hud.comboMImage!.rectTransform.anchoredPosition = hud.comboDefPos;
        hud.highSpeedImage!.rectTransform.anchoredPosition = hud.highSpeedDefPos;
        hud.oppositeDirectionImage!.rectTransform.anchoredPosition = hud.oppositeDirectionDefPos;
        hud.bombRect!.anchoredPosition = hud.bombDefPos;
        var shown = new List<(string name, Rect rect)>();
        foreach (var name in new[] { "ScorePanel", "DistancePanel", "SpeedPanel", "ComboBadge", "OncomingBadge", "HighSpeedBadge", "PauseButton" })
            shown.Add((name, Screen(root.transform.FindDeep(name)!)));
        // The bomb and time attack panels belong to different modes, so only the one for this mode
        // joins the overlap check.
        shown.Add(mode == Mode.Bomb ? ("BombPanel", Screen(hud.bombRect)) : ("TimeAttackPanel", Screen(hud.timeAttackImage!)));
        foreach (var (name, r) in shown)
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= 1280f && r.yMax <= 720f, name + " on screen: " + r);
        // Starting j at i + 1 compares each pair once and never a panel with itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].rect.Overlaps(shown[j].rect), shown[i].name + " covers " + shown[j].name);

        // nothing to show yet: the badges slide away, wholly off the screen
        for (int i = 0; i < 180; i++)
        {
            // Both conditions are held down in every frame so that nothing calls a badge back
            // during the slide.
            player.bombTriggered = false;
            player.combo = 0;
            world.run.Frame();
        }
        foreach (var b in new Component[] { hud.comboMImage, hud.highSpeedImage, hud.oppositeDirectionImage, hud.bombRect })
            Assert.True(OffScreen(Screen(b)), b.gameObject.name + " hidden: " + Screen(b));
    }

    /// <summary>The HUD shows the score cut to whole points, the figure the results panel shows and the best score stores.</summary>
    [Theory]
    [InlineData(34.6f, "34")]
    [InlineData(35f, "35")]
    [InlineData(0.99f, "0")]
    public void TheHudScore_IsCutToWholePoints(float score, string shown)
    {
        using var world = new RunWorld();
        var (player, hud) = Drive(world, Mode.OneWay);
        player.score = score;
        // Called directly instead of stepping a frame, in which driving could add to the score
        // before it is read.
        hud.WriteFigures();
        Assert.Equal(shown, hud.score!.text);
        // The same cast to int that cuts 34.6 to 34 and 0.99 to 0, so rounding to nearest in the
        // HUD would fail here.
        Assert.Equal(shown, ((int)player.score).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
