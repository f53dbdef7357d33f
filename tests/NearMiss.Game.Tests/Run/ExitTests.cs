using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Tests.Run;

public class ExitTests
{
    /// <summary>An advert layer that always has an interstitial ready and closes it when told.</summary>
    private sealed class ReadyInterstitials : AdsMediationController
    {
        public int shown;
        public override bool IsInterstitialLoaded() => true;
        public override void ShowInterstitialAd() => shown++;
        public void Close() => m_InterstitialAdCloseCallback?.Invoke();
    }

    [Fact]
    public void WithNoAdvertLayer_EveryExitLoadsItsSceneDirectly()
    {
        using var world = new RunWorld();
        world.StartRace("5.Rain", PlayMode.ENDLESS, 0);
        GamePlayHandler.Instance!.RestartGame();
        world.run.Frame();
        Assert.Equal("5.Rain", world.ActiveScene);
        Assert.Equal(1, AdsManager.Instance.m_IntesCount);
        world.run.Frame();
        GamePlayHandler.Instance!.MainMenu();
        world.run.Frame();
        Assert.Equal("2.MainMenu", world.ActiveScene);
        Assert.Equal(2, AdsManager.Instance.m_IntesCount);
    }

    [Fact]
    public void FirstExitLoadsDirectly_SecondShowsAnInterstitialWhoseCloseLoadsTheMenuNextFrame()
    {
        using var world = new RunWorld();
        world.StartRace("3.Day", PlayMode.ENDLESS, 0);
        var ads = new GameObject("Mediation").AddComponent<ReadyInterstitials>();
        GameObject.DontDestroyOnLoad(ads.gameObject);
        AdsCenterManager.Instance!.UseController(ads);
        int actions = ProfileManager.MyProfile.GetNumberAction();

        GamePlayHandler.Instance!.RestartGame();
        world.run.Frame();
        Assert.Equal(0, ads.shown);
        Assert.Equal(actions + 1, ProfileManager.MyProfile.GetNumberAction());
        world.run.Frame();

        var second = GamePlayHandler.Instance!;
        second.MainMenu();
        world.run.Frame();
        Assert.Equal(1, ads.shown);
        Assert.Equal(InterCallbackType.GoMainMenu, GameManager.Instance.m_InterType);
        Assert.Equal("3.Day", world.ActiveScene);
        Assert.True(GameObject.Find("Loading Canvas")!.activeSelf);

        ads.Close();
        world.run.Frame();
        Assert.Equal("2.MainMenu", world.ActiveScene);
    }
}
