/*
 * Turns game occurrences such as level results, purchases and clicks into analytics events. The
 * public methods choose an event name and value, then pass through the private Send overloads,
 * which wrap the value in an AnalyticsParameter. The last overload raises EventBuilt and then
 * hands the event to FirebaseManager. Sending is static and keeps nothing between calls; the only
 * shared state is the instance and its engine, claimed in Awake and checked on access.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// One logging operation per game occurrence: each builds one named event with exactly one parameter and hands it to
/// <see cref="FirebaseManager.LogAnalyticsEvent"/>, which drops it while the cloud service is not ready. Main loop.
/// </summary>
public sealed class AnalysticManager : Component
{
    public static AnalysticManager? m_Instance;
    private static Engine? s_engine;

    /// <summary>The instance; made on a new persistent object "Analystic Manager" on first use.</summary>
    public static AnalysticManager Instance =>
        PersistentManager.Live(m_Instance, s_engine) ?? PersistentManager.Create<AnalysticManager>("Analystic Manager");

    protected override void Awake()
    {
        // Set-up added later belongs below this check, so that it runs only for the component
        // whose claim succeeded.
        if (!PersistentManager.Claim(this, ref m_Instance, ref s_engine)) return;
    }

    /// <summary>
    /// The enum member's name is what gets sent, so renaming a member changes the reported value.
    /// </summary>
    public void LogWatchVideo(WatchVideoRewardType type) => Send("watch_video", "type", type.ToString());
    public void LogAds(VideoRewardType type) => Send("log_watch_video", "Type", type.ToString());
    /// <summary>
    /// The value sent is 1 whatever the argument holds, so the event marks an occurrence, not an
    /// amount.
    /// </summary>
    public void LogShowInters(int reward) => Send("log_show_intes", "log_show_intes", 1);
    public void LogShowRewardBonus(int reward) => Send("log_show_reward_bonus", "log_show_reward_bonus", 1);
    public void LogShowRewardX2Cash(int reward) => Send("log_show_reward_x2", "log_show_reward_x2", 1);
    public void LogShowRewardRevive(int reward) => Send("log_show_reward_revive", "log_show_reward_revive", 1);
    public void LogClickVideoShop() => Send("click_video_shop", "click_video_shop", 1);
    public void LogClickShop() => Send("click_shop", "click_shop", 1);
    public void LogClickSetting(string setting) => Send("click_setting", "click_setting", setting);
    public void LogClickMainMenuOrRestart(string click) => Send("click_menu_vs_restart", "click_menu_vs_restart", click);
    public void LogClickReviveOrSkip(string click) => Send("click_revive_vs_skip", "click_revive_vs_skip", click);
    public void LogAchievementReached(int achive) => Send("log_achive", "log_achive", achive);
    public void LogModeSelect(int mode) => Send("log_mode_select", "log_mode_select", mode);
    public void LogMapSelect(int map) => Send("log_map_select", "log_map_select", map);
    public void LogPlayEndless() => Send("log_endless", "log_endless", 1);
    public void LogPlayCampaign() => Send("log_campaign", "log_campaign", 1);
    public void LogPlayLevel(int level) => SendNumbered("log_play_level", level);
    public void LogWinLevel(int level) => SendNumbered("log_win_level", level);
    public void LogLoseLevel(int level) => SendNumbered("log_lose_level", level);
    public void LogCampaignClaim(int level) => SendNumbered("log_campaign_claim", level);
    public void LogCamera(int cam) => SendNumbered("log_camera_", cam);

    /// <summary>
    /// One purchase sends two events: car 3 bought at player level 12 gives "log_buy_car_3" with
    /// level=12, then "log_buy_car" with car=3.
    /// </summary>
    public void LogBuyCar(int car)
    {
        Send("log_buy_car_" + car, "level", PlayerLevel());
        Send("log_buy_car", "car", car);
    }

    public void LogBuyWheel(int wheel)
    {
        Send("log_buy_wheel_" + wheel, "level", PlayerLevel());
        Send("log_buy_wheel", "wheel", wheel);
    }

    public void LogBuyColor(string color)
    {
        Send("log_buy_color_" + color, "level", PlayerLevel());
        Send("log_buy_color", "color", color);
    }

    /// <summary>
    /// Read at the moment of logging, so a level change made before the call shows up in the event.
    /// </summary>
    private static long PlayerLevel() => ProfileManager.MyProfile.level;

    /// <summary>
    /// The number goes into both names and the value: level 7 with "log_play_level" gives event and
    /// parameter "log_play_level7" with value 7.
    /// </summary>
    private static void SendNumbered(string prefix, int n)
    {
        string name = prefix + n;
        Send(name, name, n);
    }

    private static void Send(string eventName, string parameterName, long value) => Send(eventName, new AnalyticsParameter(parameterName, value));
    /// <summary>
    /// A null text becomes an empty one in AnalyticsParameter, so the parameter still counts as
    /// text.
    /// </summary>
    private static void Send(string eventName, string parameterName, string value) => Send(eventName, new AnalyticsParameter(parameterName, value));

    private static void Send(string eventName, AnalyticsParameter parameter)
    {
        // Raised before the hand-over, so listeners hear of the event even when there is no
        // FirebaseManager instance; an exception from a listener would stop the send.
        EventBuilt?.Invoke(eventName);
        FirebaseManager.Instance?.LogAnalyticsEvent(eventName, [parameter]);
    }

    /// <summary>Tests: the name of every event built (whether or not it is sent).</summary>
    internal static event Action<string>? EventBuilt;
}
