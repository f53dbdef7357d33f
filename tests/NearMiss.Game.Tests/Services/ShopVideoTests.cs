/*
 * Drives the garage's shop panel in a simulated game run and follows the profile's cash as
 * rewarded videos are watched. One click comes before a video has loaded, two videos are then
 * watched in full, and a third is asked for twice in a row. A handler on the static analytics
 * event counts the clicks throughout, so payment and reporting are checked apart.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Tests.Services;

public class ShopVideoTests
{
    [Fact]
    public void EveryWatchedShopVideo_Pays2000_WithoutLimit_TwoQuickClicksPayOnce_AndEveryClickIsReported()
    {
        using var world = new RunWorld(adverts: true);
        GameSettings.Current.adsVideoSeconds = 2f;
        int clicks = 0;
        void OnEvent(string e) { if (e == "click_video_shop") clicks++; }
        AnalysticManager.EventBuilt += OnEvent;
        try
        {
            var menu = world.OpenGarage();
            // the garage's SHOP panel
            world.run.Click("Shop");
            Assert.Equal(PanelType.Shop, menu.current);
            var profile = ProfileManager.MyProfile;
            int cash = profile.cash;
            var note = GameObject.Find("ShopVideo")!.transform.Find("Note")!.GetComponent<NearMiss.Platform.UI.Widgets.Text>()!;

            // before the first video has loaded: nothing shows, nothing is paid, the click still counts
            Assert.Equal(VideoReadyNote.Waiting, note.text);
            world.run.Click("ShopVideo");
            Assert.False(Adverts.Screen.IsShowing);
            Assert.Equal(1, clicks);

            // The balance is compared with the cash held before the loop, so after video 2 it must
            // be up by exactly two rewards; a lost or doubled payment shows at once.
            for (int video = 1; video <= 2; video++)
            {
                Adverts.WaitForVideo(world);
                world.run.Frame();
                Assert.Equal(VideoReadyNote.Ready, note.text);
                world.run.Click("ShopVideo");
                Assert.True(Adverts.Screen.IsShowing);
                Adverts.WatchToTheEnd(world);
                world.run.Frames(2);
                Assert.Equal(cash + video * ShopManager.VideoReward, profile.cash);
            }

            Adverts.WaitForVideo(world);
            var shop = GameObject.FindObjectOfType<ShopManager>()!;
            // Both calls are made with no frame between them, so the second arrives before the
            // first video can finish.
            shop.WatchAds();
            shop.WatchAds();
            Adverts.WatchToTheEnd(world);
            world.run.Frames(5);
            Assert.Equal(cash + 3 * ShopManager.VideoReward, profile.cash);
            // One early click, two in the loop and two direct calls make 5, though only 3 videos
            // paid.
            Assert.Equal(5, clicks);
            Assert.Equal(3, Adverts.Service.stats.videosRewarded);
        }
        finally { AnalysticManager.EventBuilt -= OnEvent; }
    }
}
