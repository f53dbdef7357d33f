using NearMiss.Game.Progression;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Input;

namespace NearMiss.Game.Tests.Services;

/// <summary>The fortune wheel's panel over the garage, on the real advert layer.</summary>
public class FortuneWheelTests
{
    private sealed class Menu : IDisposable
    {
        public readonly RunWorld world = new(adverts: true);
        public FortuneWheelManager wheel = null!;
        public OverlayPanel panel = null!;

        public Menu(int cash)
        {
            GameSettings.Current.adsVideoSeconds = 2f;
            world.OpenGarage(cash);
            Adverts.WaitForVideo(world);
        }

        public void Open()
        {
            world.run.Click("LuckyWheel");
            wheel = FortuneWheelManager.Instance!;
            Assert.NotNull(wheel);
            panel = wheel.GetComponent<OverlayPanel>()!;
            Assert.True(panel.IsOpen);
        }

        public void Dispose() => world.Dispose();
    }

    [Theory]
    // drawn index, the spin's end angle, where the wheel rests, the prize, the cash shown at the end
    [InlineData(0, -1830f, -30f, 500, "1,500")]
    [InlineData(11, -2160f, 0f, 5000, "6,000")]
    public void ASpin_TurnsFourSeconds_RestsOnItsSector_PaysOnce_AndCountsTheCashUp(int index, float final, float rest, int prize, string shown)
    {
        using var menu = new Menu(1000);
        menu.Open();
        var wheel = menu.wheel;
        var run = menu.world.run;
        Assert.Equal("1,000", wheel.CurrentCoinsText!.text);
        int cashChanges = 0, lastCash = ProfileManager.MyProfile.cash;

        wheel.TurnWheelAt(index);
        Assert.Equal(final, wheel.FinalAngle);
        int frames = 0;
        while (wheel.IsSpinning && frames < 400)
        {
            run.Frame();
            frames++;
            if (ProfileManager.MyProfile.cash != lastCash) { cashChanges++; lastCash = ProfileManager.MyProfile.cash; }
            // off for the whole spin, and still in the frame it stops
            Assert.False(wheel.TurnButton!.interactable);
            Assert.False(wheel.ButtonClose!.interactable);
        }
        // the first frame past four seconds (1/60 s frames)
        Assert.InRange(frames, 240, 241);
        Assert.Equal(rest, wheel.StartAngle);
        Assert.Equal(1, cashChanges);
        Assert.Equal(1000 + prize, ProfileManager.MyProfile.cash);
        Assert.Equal(((final % 360f) + 360f) % 360f, wheel.Circle!.localEulerAngles.Z % 360f, 2);
        Assert.True(wheel.CoinsDeltaText!.gameObject.activeSelf);
        Assert.Equal("+" + prize, wheel.CoinsDeltaText.text);

        // the count: from the old balance to the new one in half a second, rounded down, never back
        var counted = new List<long>();
        for (int i = 0; i < 40; i++)
        {
            run.Frame();
            if (i == 0) { Assert.True(wheel.TurnButton!.interactable); Assert.True(wheel.ButtonClose!.interactable); }
            counted.Add(long.Parse(wheel.CurrentCoinsText.text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(shown, wheel.CurrentCoinsText.text);
        Assert.True(counted[0] < 1000 + prize);
        for (int i = 1; i < counted.Count; i++) Assert.True(counted[i] >= counted[i - 1]);
        Assert.True(counted.Distinct().Count() > 10, "the count steps through intermediate values");
        // floor(old + prize × min(2t, 1)), t the count's time: it began in the spin's last frame and moves on at the
        // end of each frame, so the k-th frame after shows t = (k + 2)/60 s (summed in floats: within one)
        for (int k = 0; k < 28; k++)
        {
            long expected = (long)MathF.Floor(1000f + prize * MathF.Min((k + 2) * 2f / 60f, 1f));
            Assert.InRange(counted[k], expected - 1, expected);
        }
        // the prize line goes after a second
        run.Seconds(1.1);
        Assert.False(wheel.CoinsDeltaText.gameObject.activeSelf);
    }

    [Fact]
    public void ASpinStartedAgainMidway_PaysOnlyTheNewSpinsPrize_Once()
    {
        using var menu = new Menu(0);
        menu.Open();
        menu.wheel.TurnWheelAt(5); // 4500, interrupted
        menu.world.run.Seconds(2);
        Assert.Equal(0, ProfileManager.MyProfile.cash);
        menu.wheel.TurnWheelAt(0); // 500
        menu.world.run.Seconds(3.9);
        Assert.True(menu.wheel.IsSpinning);
        menu.world.run.WaitUntil(() => !menu.wheel.IsSpinning, 10, "the new spin's four seconds");
        menu.world.run.Seconds(2);
        Assert.Equal(500, ProfileManager.MyProfile.cash);
    }

    public enum Press { Mouse, Keys, Pad }

    [Theory]
    [InlineData(Press.Mouse)]
    [InlineData(Press.Keys)]
    [InlineData(Press.Pad)]
    public void TheSpinButton_PlaysAVideo_WhoseEndSpinsTheWheel_WhichCannotBeClosedWhileItTurns(Press press)
    {
        using var menu = new Menu(0);
        menu.Open();
        var run = menu.world.run;
        switch (press)
        {
            case Press.Mouse: run.Click("WheelSpin"); break;
            case Press.Keys: run.Press(KeyCode.Return); break;
            case Press.Pad: run.Press(KeyCode.JoystickButton0); break;
        }
        Assert.True(Adverts.Screen.IsShowing);
        Assert.Equal(GameScenes.MainMenu, menu.world.ActiveScene); // Enter did not start a run under the panel
        Adverts.WatchToTheEnd(menu.world);
        run.Frames(2);
        Assert.True(menu.wheel.IsSpinning);
        run.Click("WheelClose");
        run.Press(KeyCode.Escape);
        Assert.True(menu.panel.IsOpen);
        run.WaitUntil(() => !menu.wheel.IsSpinning, 260, "the spin");
        Assert.True(ProfileManager.MyProfile.cash >= 500);
        run.Frame();
        run.Press(press == Press.Pad ? KeyCode.JoystickButton1 : KeyCode.Escape);
        Assert.False(menu.panel.IsOpen);
        Assert.Equal(1, Adverts.Service.stats.videosRewarded);
    }
}
