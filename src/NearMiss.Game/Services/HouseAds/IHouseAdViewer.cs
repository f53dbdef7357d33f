namespace NearMiss.Game.Services.HouseAds;

/// <summary>Hears what happens to an advert on the screen; every call comes from the main loop.</summary>
public interface IHouseAdViewer
{
    /// <summary>The advert is on the screen (its first frame).</summary>
    void OnAdOpened();
    /// <summary>The player clicked the promotion.</summary>
    void OnAdClicked();
    /// <summary>A rewarded video played to its end: the reward is earned.</summary>
    void OnVideoCompleted();
    /// <summary>The advert left the screen; the game's time and sound run again.</summary>
    void OnAdClosed();
}
