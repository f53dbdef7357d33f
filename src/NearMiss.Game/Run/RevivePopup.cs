using System.Collections;
using NearMiss.Game.Progression;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Services;
using NearMiss.Game.Services.HouseAds;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>
/// The revive offer after a crash: five seconds to revive by a video or for 2000 cash; the skip button appears late
/// and the countdown running out skips. Choosing either uses the run's one revive. A revive video that is closed
/// before its reward, cannot be shown, or never answers (its length plus 5 s of real time) ends the run.
/// The component stays active through the run (its waits run while the window is hidden); <see cref="m_Window"/> is
/// what appears.
/// </summary>
public sealed class RevivePopup : Component
{
    public const int ReviveCost = 2000;
    /// <summary>Time left below which the skip button shows (2.711112 s after the popup opened at the default length).</summary>
    public const float SkipShowsBelow = 2.288888f;
    /// <summary>Real seconds a revive video may take beyond its length before the run ends without it.</summary>
    public const float VideoGraceSeconds = 5f;

    public bool isCountDowning = true;
    public float m_Duration = 5f;
    public float m_Countdowner;
    public Image? m_ImageCountDown;
    public Button? m_BtnRevive;
    public Button? m_BtnReviveCash;
    public Button? m_BtnSkip;
    public Action? m_CallBackSkip;
    public Action? m_CallBackShowAds;

    /// <summary>The visible popup.</summary>
    public GameObject? m_Window;
    /// <summary>The whole seconds left, inside the countdown ring.</summary>
    public Text? m_TextCountdown;
    /// <summary>The player's cash, under the cash button.</summary>
    public Text? m_TextCash;

    private bool _waitingForVideo;
    private Routine? _watchdog;

    /// <summary>The popup is on the screen.</summary>
    public bool IsShown => m_Window != null && m_Window.activeSelf;
    /// <summary>A revive video was asked for and has not answered yet.</summary>
    public bool IsWaitingForVideo => _waitingForVideo;

    protected override void Awake() => Hide();

    /// <summary>Arms the popup with the accept action (revive) and the decline action (end the run).</summary>
    public void Setup(Action showadscallback, Action callback)
    {
        isCountDowning = true;
        m_CallBackSkip = callback;
        m_CallBackShowAds = showadscallback;
        m_Countdowner = m_Duration;
        if (m_BtnRevive != null)
        {
            m_BtnRevive.onClick.RemoveAllListeners();
            m_BtnRevive.onClick.AddListener(ShowAds);
        }
        if (m_BtnSkip != null)
        {
            m_BtnSkip.onClick.RemoveAllListeners();
            m_BtnSkip.onClick.AddListener(Skip);
            m_BtnSkip.gameObject.SetActive(false);
        }
    }

    /// <summary>Brings the armed popup up, the video button taking the keys and the pad.</summary>
    public void Show()
    {
        if (m_Window == null) return;
        m_Window.SetActive(true);
        ShowCountdown();
        m_TextCash?.SetNumber(ProfileManager.MyProfile.cash, "YOU HAVE $", null, groupDigits: true);
        if (m_BtnRevive != null) UISystem.Current?.SetSelectedGameObject(m_BtnRevive.gameObject, true);
    }

    private void Hide()
    {
        if (m_Window != null) m_Window.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!IsShown || !isCountDowning) return;
        m_Countdowner -= Time.deltaTime;
        ShowCountdown();
        if (m_Countdowner < SkipShowsBelow && m_BtnSkip != null && !m_BtnSkip.gameObject.activeSelf) m_BtnSkip.gameObject.SetActive(true);
        if (m_Countdowner <= 0f)
        {
            isCountDowning = false;
            Skip();
            return;
        }
        // Escape or pad B declines once declining is offered
        var ui = UISystem.Current;
        if (ui != null && ui.backPressedThisFrame && m_BtnSkip != null && m_BtnSkip.gameObject.activeSelf && !HouseAdService.TakesKeys) Skip();
    }

    private void ShowCountdown()
    {
        float left = MathF.Max(0f, m_Countdowner);
        if (m_ImageCountDown != null) m_ImageCountDown.fillAmount = m_Duration > 0f ? left / m_Duration : 0f;
        m_TextCountdown?.SetNumber((long)MathF.Ceiling(left));
    }

    /// <summary>Declines: the run ends.</summary>
    public void Skip()
    {
        isCountDowning = false;
        Hide();
        Decline();
        AnalysticManager.Instance.LogClickReviveOrSkip("Skip");
    }

    /// <summary>Revive by a video. The run counts as revived from here on, whatever the video does.</summary>
    public void ShowAds()
    {
        isCountDowning = false;
        var gm = GameManager.Instance;
        gm.m_VideoType = VideoRewardType.REVIVE;
        gm.IsRevived = true;
        Hide();
        AnalysticManager.Instance.LogClickReviveOrSkip("Revive");
        var reward = RewardAdsManager.Instance;
        if (!reward.IsRewardAdsLoaded())
        {
            // nothing can be shown, so nothing would ever answer
            Decline();
            return;
        }
        _waitingForVideo = true;
        if (_watchdog != null) StopRoutine(_watchdog);
        _watchdog = StartRoutine(Watchdog());
        reward.ShowRewardAds(WatchVideoRewardType.REVIVE, OnVideoClosedSuccess, OnVideoFailed);
    }

    /// <summary>Revive for 2000 cash. The profile takes the cash only when the balance covers it; the car revives either way.</summary>
    public void ReviveCash()
    {
        GameManager.Instance.IsRevived = true;
        isCountDowning = false;
        Hide();
        if (CommandChannel.Active is { } channel) channel.AnswerRevive(DriverButtons.ReviveCash);
        else
        {
            ProfileManager.MyProfile.ConsumeCash(ReviveCost);
            if (RunRecord.Last is { } record) record.revived = RunRecord.RevivedForCash;
            Accept();
        }
        AnalysticManager.Instance.LogClickReviveOrSkip("Cash");
    }

    public void Revive() => Accept();

    /// <summary>The revive video was watched to its end.</summary>
    public void OnVideoClosedSuccess()
    {
        if (!_waitingForVideo) return;
        StopWatchdog();
        if (CommandChannel.Active == null && RunRecord.Last is { } record) record.revived = RunRecord.RevivedByVideo;
        Accept();
    }

    private void OnVideoFailed()
    {
        if (!_waitingForVideo) return;
        StopWatchdog();
        Decline();
    }

    private IEnumerator Watchdog()
    {
        yield return new WaitForSecondsRealtime(HouseAdService.videoSeconds + VideoGraceSeconds);
        // a video still on the screen answers when it closes, one frame later
        while (HouseAdService.IsShowing) yield return null;
        yield return null;
        yield return null;
        _watchdog = null;
        if (!_waitingForVideo) yield break;
        Log.Info("the revive video never answered: the run ends");
        Decline();
    }

    private void StopWatchdog()
    {
        if (_watchdog != null) StopRoutine(_watchdog);
        _watchdog = null;
    }

    // in a race the answer goes through its channel and takes effect at the frame's end (so a replay takes it where
    // the run did); the armed actions serve a popup outside one
    private void Accept()
    {
        _waitingForVideo = false;
        if (CommandChannel.Active is { } channel) channel.AnswerRevive(DriverButtons.ReviveVideo);
        else m_CallBackShowAds?.Invoke();
    }

    private void Decline()
    {
        _waitingForVideo = false;
        if (CommandChannel.Active is { } channel) channel.AnswerRevive(DriverButtons.ReviveDecline);
        else m_CallBackSkip?.Invoke();
    }

    /// <summary>Takes the popup down once its answer has taken effect (a replayed answer, whose popup was never pressed).</summary>
    public void Close()
    {
        isCountDowning = false;
        _waitingForVideo = false;
        StopWatchdog();
        Hide();
    }
}
