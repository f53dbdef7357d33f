using System.Collections;
using System.Globalization;
using NearMiss.Game.Progression;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>
/// The end-of-run screen: the campaign verdict, the run's figures converted into cash (credited at once), the
/// level's one-time reward, the offer to double the cash by a video, and the exits through the run controller.
/// Its object stays active through the run so it hears the end; <see cref="m_Window"/> is what appears.
/// </summary>
public class GameOverPanel : Component
{
    public const float FiguresDelay = 1f;
    public const float OfferDelay = 2f;
    public const string MissionComplete = "MISSION COMPLETE";
    public const string MissionFailed = "MISSION FAILED";
    public const string CrashedText = "CRASHED INTO TRAFFIC";
    public const string BombText = "THE BOMB WENT OFF";
    public const string TimeUpText = "TIME UP";
    public const string GoalMet = "MET";
    public const string GoalMissed = "MISSED";

    public PlayerHandler? m_Player;
    public GameObject? content;
    public Text? totalScore;
    public Text? subTotalMoney;
    public Text? totalMoney;
    public Text? x2Money;
    public Text? totalDistance;
    public Text? totalNearMiss;
    public Text? totalOverspeed;
    public Text? totalOppositeDirection;
    public Text? totalDistanceMoney;
    public Text? totalNearMissMoney;
    public Text? totalOverspeedMoney;
    public Text? totalOppositeDirectionMoney;
    public GameObject? x2Offer;
    public GameObject? videoMoneyRewarded;
    public int totalcash;
    public Text? m_TextTitle;
    public GameObject? m_Reward;
    public Text? m_TextReward;
    public Button? m_BtnNext;
    public Text? m_Bonus;

    /// <summary>The visible panel (backdrop, title, buttons), hidden until the figures are shown.</summary>
    public GameObject? m_Window;
    /// <summary>The restart button, hidden for a tried car (a try cannot be repeated).</summary>
    public GameObject? m_BtnRestart;
    /// <summary>"WATCH REPLAY": the run's last 30 s again (shown when the run has a recording to watch).</summary>
    public GameObject? m_BtnReplay;
    /// <summary>"Click or press any key to skip", shown while the figures count up.</summary>
    public GameObject? m_SkipHint;
    /// <summary>The exit buttons' group: keys cannot press them while the figures count, so Enter only skips.</summary>
    public CanvasGroup? m_Exits;
    /// <summary>Why the run ended, under the title.</summary>
    public Text? m_TextReason;
    /// <summary>The campaign level's goals: the block, and per goal its row, its text and its met-or-missed mark.</summary>
    public GameObject? m_Goals;
    public GameObject[] m_GoalRows = [];
    public Text[] m_GoalTexts = [];
    public Text[] m_GoalMarks = [];
    /// <summary>Colours of a met goal, a missed goal or a crash, and of a plain ending.</summary>
    public Color m_GoodColor = Color.green, m_BadColor = Color.red, m_NeutralColor = Color.white;

    private static GameOverPanel? s_instance;
    private static Engine? s_engine;

    private bool _ended;
    private bool _paid;
    private bool _doubled;
    private bool _counting;
    private ButtonSlideAnimation[] _slides = [];
    private CountAnimation[] _counts = [];

    /// <summary>The scene's results panel, or null when it has none.</summary>
    public static GameOverPanel? Instance
    {
        get
        {
            if (s_instance != null && s_engine == Engine.Current && s_instance.IsAlive) return s_instance;
            if (Engine.Current == null) return null;
            s_instance = FindObjectOfType<GameOverPanel>();
            s_engine = Engine.Current;
            return s_instance;
        }
    }

    public static int totalDistanceMoneyMP => TrafkoProperties.Instance._totalDistanceMoneyMP;
    public static int totalNearMissMoneyMP => TrafkoProperties.Instance._totalNearMissMoneyMP;
    public static int totalOverspeedMoneyMP => TrafkoProperties.Instance._totalOverspeedMoneyMP;
    public static int totalOppositeDirectionMP => TrafkoProperties.Instance._totalOppositeDirectionMP;

    /// <summary>True once the run has ended and the results are under way.</summary>
    public bool HasEnded => _ended;

    protected override void Awake()
    {
        s_instance = this;
        s_engine = Engine.Current;
        if (m_Window != null) m_Window.SetActive(false);
    }

    protected override void OnEnable() => PlayerHandler.OnPlayerDied += OnPlayerDied;

    protected override void OnDisable() => PlayerHandler.OnPlayerDied -= OnPlayerDied;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    protected override void Start()
    {
        var ads = AdsManager.Instance;
        if (!ads.IsRewardVideoLoaded()) ads.RequestRewardBasedVideo();
        // the results' messages find their receivers without reflection when the run ends
        gameObject.PrepareMessage("Animate", true);
        gameObject.PrepareMessage("GetNumber", true);
        videoMoneyRewarded?.PrepareMessage("Animate", true);
        videoMoneyRewarded?.PrepareMessage("GetNumber", true);
        // and the labels' slide and count sounds are made now, not when the run ends
        foreach (var slide in GetComponentsInChildren<ButtonSlideAnimation>(true)) slide.Prepare();
        foreach (var count in GetComponentsInChildren<CountAnimation>(true)) count.Prepare();
        if (videoMoneyRewarded != null)
        {
            foreach (var slide in videoMoneyRewarded.GetComponentsInChildren<ButtonSlideAnimation>(true)) slide.Prepare();
            foreach (var count in videoMoneyRewarded.GetComponentsInChildren<CountAnimation>(true)) count.Prepare();
        }
    }

    private void OnPlayerDied(PlayerHandler player)
    {
        // one run, one payout: a second end notice must not credit the cash again
        if (!IsAlive || _ended) return;
        _ended = true;
        StartRoutine(Results(player));
    }

    // the waits hold only their length: one of each serves every run
    private static readonly WaitForSecondsRealtime s_figuresWait = new(FiguresDelay), s_offerWait = new(OfferDelay);

    private IEnumerator Results(PlayerHandler player)
    {
        SetCampaignVerdict();
        m_Player = player;
        ShowReason(player.endReason);
        // the figures come up when the run controller's look at the wreck is over and the scene has frozen
        var run = GamePlayHandler.Instance;
        if (run == null) yield return s_figuresWait;
        else while (run.IsAlive && !run.gameOverFrozen) yield return null;

        ShowFigures(player);
        PayRun();
        BroadcastMessage("Animate");
        BroadcastMessage("GetNumber");
        StartCounting(m_Window);

        yield return s_offerWait;
        if (x2Offer != null) x2Offer.SetActive(AdsManager.Instance.IsRewardVideoLoaded());
        // the run's recording is kept by now (it ends with the frame that paid the run)
        if (m_BtnReplay != null) m_BtnReplay.SetActive(InstantReplay.Available);
    }

    private void PayRun()
    {
        if (_paid) return;
        _paid = true;
        Credit(totalcash);
        if (RunRecord.Last is { } record) record.runCash += totalcash;
        // the run's figures are final: its recording ends here
        CommandChannel.Active?.RunSettled();
    }

    protected override void OnApplicationQuit()
    {
        // quit inside the first wait: the run's cash is still paid, and the profile, already saved by its
        // manager's own quit notice, is saved again with it
        if (!_ended || _paid || m_Player == null) return;
        totalcash = RunCash(m_Player.distance, m_Player.nearMisses, m_Player.highSpeedTotal, m_Player.opposideDirectionTotal,
            out _, out _, out _, out _);
        PayRun();
        ProfileManager.Instance.SaveData(false);
    }

    protected override void Update()
    {
        if (!_counting) return;
        if (Input.anyKeyDown) SkipCounting();
        else if (AllLanded()) EndCounting();
    }

    /// <summary>True while the figures are still sliding in or counting up.</summary>
    public bool IsCounting => _counting;

    /// <summary>Jumps the slides and counts to their final figures.</summary>
    public void SkipCounting()
    {
        if (!_counting) return;
        foreach (var slide in _slides) if (slide.IsAlive) slide.Finish();
        foreach (var count in _counts) if (count.IsAlive) count.Finish();
        EndCounting();
    }

    private void StartCounting(GameObject? root)
    {
        if (root == null) return;
        if (_counting) SkipCounting();
        _slides = root.GetComponentsInChildren<ButtonSlideAnimation>();
        _counts = root.GetComponentsInChildren<CountAnimation>();
        _counting = true;
        if (m_SkipHint != null) m_SkipHint.SetActive(true);
        if (m_Exits != null) m_Exits.interactable = false;
    }

    private bool AllLanded()
    {
        foreach (var slide in _slides) if (slide.IsAlive && slide.isActiveAndEnabled && !slide.endedAnimation) return false;
        foreach (var count in _counts) if (count.IsAlive && count.actNow && !count.endedAnimation) return false;
        return true;
    }

    private void EndCounting()
    {
        _counting = false;
        if (m_SkipHint != null) m_SkipHint.SetActive(false);
        if (m_Exits != null) m_Exits.interactable = true;
    }

    /// <summary>The run's cash: distance, near-miss, high-speed and opposite-lane money, each rounded down.</summary>
    public static int RunCash(float distanceKm, int nearMisses, float highSpeedSeconds, float oppositeSeconds,
        out int distanceMoney, out int nearMissMoney, out int highSpeedMoney, out int oppositeMoney)
    {
        distanceMoney = (int)MathF.Floor(distanceKm * totalDistanceMoneyMP);
        nearMissMoney = nearMisses * totalNearMissMoneyMP;
        highSpeedMoney = (int)MathF.Floor(highSpeedSeconds * totalOverspeedMoneyMP);
        oppositeMoney = (int)MathF.Floor(oppositeSeconds * totalOppositeDirectionMP);
        return distanceMoney + nearMissMoney + highSpeedMoney + oppositeMoney;
    }

    private void ShowFigures(PlayerHandler p)
    {
        if (m_Window != null) m_Window.SetActive(true);
        if (content != null) content.SetActive(true);
        if (m_BtnRestart != null && GameManager.Instance.playMode == PlayMode.TRY) m_BtnRestart.SetActive(false);

        int total = RunCash(p.distance, p.nearMisses, p.highSpeedTotal, p.opposideDirectionTotal,
            out int d, out int n, out int h, out int o);
        Set(totalScore, Whole(MathF.Floor(p.score)));
        Set(totalDistance, p.distance.ToString("F2", CultureInfo.InvariantCulture));
        Set(totalNearMiss, Whole(p.nearMisses));
        Set(totalOverspeed, p.highSpeedTotal.ToString("F1", CultureInfo.InvariantCulture));
        Set(totalOppositeDirection, p.opposideDirectionTotal.ToString("F1", CultureInfo.InvariantCulture));
        Set(totalDistanceMoney, "+" + Whole(d));
        Set(totalNearMissMoney, "+" + Whole(n));
        Set(totalOverspeedMoney, "+" + Whole(h));
        Set(totalOppositeDirectionMoney, "+" + Whole(o));
        Set(totalMoney, Whole(total));
        Set(m_Bonus, "+" + Whole(total));
        totalcash = total;
    }

    /// <summary>Shows the verdict; on a level's first completion pays its reward and opens the next level.</summary>
    private void SetCampaignVerdict()
    {
        var gm = GameManager.Instance;
        if (gm.playMode != PlayMode.CAMPAIGN)
        {
            Show(m_BtnNext, false);
            return;
        }
        var tracker = CampaignModeManager.Instance;
        bool pass = tracker != null && tracker.IsPass;
        if (RunRecord.Last is { } record) record.campaignPass = pass;
        ShowGoals(tracker);
        if (!pass)
        {
            Show(m_BtnNext, false);
            SetTitle(MissionFailed, Color.red);
            if (m_Reward != null) m_Reward.SetActive(false);
            return;
        }

        Show(m_BtnNext, true);
        m_BtnNext?.onClick.AddListener(NextLeve);
        SetTitle(MissionComplete, Color.green);
        var profile = ProfileManager.MyProfile;
        int selected = profile.selectedLevel;
        var analytics = AnalysticManager.Instance;
        if (selected > profile.level)
        {
            if (m_Reward != null) m_Reward.SetActive(true);
            var table = DataManager.Instance;
            int reward = selected < table.m_CampaingReward.Count ? table.GetRewardByLevel(selected) : 0;
            Set(m_TextReward, "+" + Money(reward));
            profile.AddCash(reward);
            if (RunRecord.Last is { } r) r.levelReward = reward;
            analytics.LogCampaignClaim(selected);
            profile.PassLevel(selected);
        }
        else if (m_Reward != null) m_Reward.SetActive(false);
        analytics.LogWinLevel(selected);
    }

    /// <summary>The reason line under the title.</summary>
    public static string ReasonText(RunEndReason? reason) => reason switch
    {
        RunEndReason.Crash => CrashedText,
        RunEndReason.Bomb => BombText,
        RunEndReason.TimeUp => TimeUpText,
        _ => "",
    };

    private void ShowReason(RunEndReason? reason)
    {
        if (m_TextReason == null) return;
        m_TextReason.text = ReasonText(reason);
        m_TextReason.color = reason == RunEndReason.TimeUp ? m_NeutralColor : m_BadColor;
    }

    /// <summary>Each goal the level sets, with what it asked for and whether the run met it (in words and colour).</summary>
    private void ShowGoals(CampaignModeManager? tracker)
    {
        if (m_Goals == null) return;
        int shown = 0;
        if (tracker != null)
        {
            shown = Goal(shown, tracker.distance, "DISTANCE {0} M", tracker.PassDistance);
            shown = Goal(shown, tracker.topSpeed, "TOP SPEED {0} KM/H", tracker.PassTopSpeed);
            shown = Goal(shown, tracker.nearMiss, "NEAR MISSES {0}", tracker.PassNearMiss);
            shown = Goal(shown, tracker.opposite, "OPPOSITE LANE {0} S", tracker.PassOpposite);
        }
        for (int i = shown; i < m_GoalRows.Length; i++) m_GoalRows[i].SetActive(false);
        m_Goals.SetActive(shown > 0);
    }

    private int Goal(int slot, int goal, string format, bool met)
    {
        if (goal < 0 || slot >= m_GoalRows.Length) return slot;
        m_GoalRows[slot].SetActive(true);
        Set(m_GoalTexts[slot], string.Format(CultureInfo.InvariantCulture, format, goal));
        Set(m_GoalMarks[slot], met ? GoalMet : GoalMissed);
        m_GoalMarks[slot].color = met ? m_GoodColor : m_BadColor;
        return slot + 1;
    }

    /// <summary>The next-level button: back to the menu, which then opens its level list.</summary>
    public void NextLeve()
    {
        GamePlayHandler.Instance?.MainMenuNextLevel();
        GameManager.Instance.isNextLevel = true;
    }

    /// <summary>The double-it button: asks for a rewarded video that pays the run's cash once more.</summary>
    public void ShowRewardAdd()
    {
        GameManager.Instance.m_VideoType = VideoRewardType.X2CASH;
        if (x2Offer != null) x2Offer.SetActive(false);
        RewardAdsManager.Instance.ShowRewardAds(WatchVideoRewardType.x5COIN, () => OnVideoClosedSuccess(true), null);
    }

    /// <summary>Pays the doubling once the video was watched to the end.</summary>
    public void OnVideoClosedSuccess(bool isComplete)
    {
        // the button hides itself, but the in-run video handler may report the same video too
        if (!isComplete || _doubled) return;
        _doubled = true;
        if (videoMoneyRewarded != null) videoMoneyRewarded.SetActive(true);
        GameManager.Instance.HasWatchVideo = true;
        Set(x2Money, Whole(2L * totalcash));
        Credit(totalcash);
        if (RunRecord.Last is { } record) record.runCash += totalcash;
        videoMoneyRewarded?.BroadcastMessage("Animate");
        videoMoneyRewarded?.BroadcastMessage("GetNumber");
        StartCounting(videoMoneyRewarded);
    }

    /// <summary>True once the doubling video paid.</summary>
    public bool Doubled => _doubled;

    /// <summary>The watch-replay button: the last 30 s of the run, from the chase view.</summary>
    public void WatchReplay() => InstantReplay.Watch();

    /// <summary>
    /// This panel came up again at the end of the run's replay: the run was paid already, so only what is left to
    /// take stays on offer (no doubling when the run's own panel doubled it).
    /// </summary>
    public void ResumeAfterReplay(bool doubledBefore)
    {
        _doubled |= doubledBefore;
        if (doubledBefore && x2Offer != null) x2Offer.SetActive(false);
        if (m_BtnReplay != null) m_BtnReplay.SetActive(InstantReplay.Available);
    }

    /// <summary>The restart button.</summary>
    public void RestartGame() => GamePlayHandler.Instance?.RestartGame();

    /// <summary>The menu button.</summary>
    public void MainMenu() => GamePlayHandler.Instance?.MainMenu();

    // the cash is mirrored under "Currency", which a new profile starts from
    private static void Credit(int cash)
    {
        Preferences.SetInt(PlayerProfile.CurrencyKey, Preferences.GetInt(PlayerProfile.CurrencyKey, 0) + cash);
        ProfileManager.MyProfile.AddCash(cash);
    }

    private void SetTitle(string text, Color color)
    {
        if (m_TextTitle == null) return;
        m_TextTitle.text = text;
        m_TextTitle.color = color;
    }

    private static void Show(Button? button, bool on)
    {
        if (button != null) button.gameObject.SetActive(on);
    }

    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    private static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);
    private static string Whole(float value) => ((long)value).ToString(CultureInfo.InvariantCulture);

    /// <summary>Money as the game shows it: thousands separators, at least one digit.</summary>
    public static string Money(int value) => string.Format(CultureInfo.InvariantCulture, "{0:#,###0}", value);
}
