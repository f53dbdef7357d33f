using System.Collections;
using System.Globalization;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression;

/// <summary>
/// Tracks a campaign run: a countdown of <see cref="DataManager.CAMPAIGN_DURATION"/> seconds of game time, the
/// level's goals checked against the player's live figures, one widget per goal, and the end of the run two seconds
/// after the countdown runs out. Outside the campaign its object is switched off for the whole scene.
/// </summary>
public sealed class CampaignModeManager : Component
{
    public const float GraceSeconds = 2f;
    public const float ProgressInterval = 0.05f;

    public static CampaignModeManager? _instance;
    private static Engine? s_engine;

    public GameOverPanel? m_GameOverPanelScript;
    public GamePlayHandler? m_GamePlayHandlerScript;
    public PlayerHandler? handler;

    public UIQuestDistance? uqd;
    public UIQuestNearMiss? unm;
    public UIQuestTopSpeed? uts;
    public UIQuestOpposite? uqo;

    public int distance = -1;
    public int topSpeed = -1;
    public int nearMiss = -1;
    public int opposite = -1;
    public Dictionary<int, int>? distanceInDuration;
    public Dictionary<int, int>? topSpeedInDuration;
    public Dictionary<int, int>? nearMissWithSpeed;
    public Dictionary<int, int>? oppositeInDuration;

    public Text? m_PlayDuration;
    public Text? m_Level;
    public float m_Duration;

    public bool PassTopSpeed;
    public bool PassDistance;
    public bool PassNearMiss;
    public bool PassOpposite;
    public bool IsPass;
    public bool isGameOver;

    private static readonly WaitForSeconds s_progressWait = new(ProgressInterval);
    private int _shownMinutes = -1, _shownSeconds = -1;

    /// <summary>The scene's tracker, or null when the scene has none.</summary>
    public static CampaignModeManager? Instance
    {
        get
        {
            if (_instance != null && s_engine == Engine.Current && _instance.IsAlive) return _instance;
            if (Engine.Current == null) return null;
            _instance = FindObjectOfType<CampaignModeManager>();
            s_engine = Engine.Current;
            return _instance;
        }
    }

    protected override void Awake()
    {
        // found even after its object is switched off
        _instance = this;
        s_engine = Engine.Current;
    }

    protected override void OnEnable() => PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;

    protected override void OnDisable() => PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void OnPlayerSpawned(PlayerHandler player)
    {
        if (IsAlive) handler = player;
    }

    protected override void Start()
    {
        if (GameManager.Instance.playMode == PlayMode.CAMPAIGN)
        {
            SetupRef();
            SetupLevel();
            StartRoutine(ShowProgress());
        }
        else gameObject.SetActive(false);

        m_Duration = DataManager.CAMPAIGN_DURATION;
        if (m_Level != null)
            m_Level.text = "Level " + (ProfileManager.MyProfile.selectedLevel + 1).ToString(CultureInfo.InvariantCulture);
        RefreshCountdown();
    }

    /// <summary>Takes the scene's run controller and results panel.</summary>
    public void SetupRef()
    {
        m_GamePlayHandlerScript ??= GamePlayHandler.Instance;
        m_GameOverPanelScript ??= FindObjectOfType<GameOverPanel>();
        // the car may have spawned before this object was switched on
        handler ??= m_GamePlayHandlerScript?.playerHandler;
    }

    /// <summary>Copies the selected level's goals and hides the widgets of the goals it does not have.</summary>
    public void SetupLevel()
    {
        int selected = ProfileManager.MyProfile.selectedLevel;
        var level = DataManager.Instance.GetLevelData(selected);
        if (level == null)
        {
            // not reachable from the level list; a run without goals can only be lost
            Log.Warning("campaign level " + selected.ToString(CultureInfo.InvariantCulture) + " is not in the table");
            distance = topSpeed = nearMiss = opposite = int.MaxValue;
            return;
        }
        distance = level.distance;
        topSpeed = level.topSpeed;
        nearMiss = level.nearMiss;
        opposite = level.opposite;
        distanceInDuration = level.distanceInDuration;
        topSpeedInDuration = level.topSpeedInDuration;
        nearMissWithSpeed = level.nearMissWithSpeed;
        oppositeInDuration = level.oppositeInDuration;
        Hide(uqd, distance);
        Hide(uts, topSpeed);
        Hide(unm, nearMiss);
        Hide(uqo, opposite);
    }

    private static void Hide(UIQuest? widget, int goal)
    {
        if (widget != null && goal == -1) widget.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        m_Duration -= Time.deltaTime;
        RefreshCountdown();
        if (m_Duration <= 0f && !isGameOver) GameOver();

        handler ??= m_GamePlayHandlerScript?.playerHandler;
        if (handler == null) return;

        TopSpeedHandler();
        DistanceHandler();
        NearMissHandler();
        OppositeHandler();
        if (!IsPass && LevelHandler()) IsPass = true;
    }

    /// <summary>The level's verdict: every goal was reached.</summary>
    public bool DoneQuest() => IsPass;

    /// <summary>Ends the run after the grace, as the expired countdown does.</summary>
    public void GameOver()
    {
        if (isGameOver) return;
        isGameOver = true;
        StartRoutine(EndAfterGrace());
    }

    /// <summary>All four goals reached.</summary>
    public bool LevelHandler() => PassTopSpeed && PassDistance && PassNearMiss && PassOpposite;

    public void TopSpeedHandler()
    {
        if (!PassTopSpeed && handler != null && handler.speed >= topSpeed) Pass(ref PassTopSpeed, uts, topSpeed);
    }

    public void DistanceHandler()
    {
        if (!PassDistance && handler != null && handler.distance * 1000f >= distance) Pass(ref PassDistance, uqd, distance);
    }

    public void NearMissHandler()
    {
        if (!PassNearMiss && handler != null && handler.nearMisses >= nearMiss) Pass(ref PassNearMiss, unm, nearMiss);
    }

    public void OppositeHandler()
    {
        if (!PassOpposite && handler != null && handler.opposideDirectionCurrent >= opposite) Pass(ref PassOpposite, uqo, opposite);
    }

    private static void Pass(ref bool flag, UIQuest? widget, int goal)
    {
        flag = true;
        if (widget == null) return;
        widget.Fire(goal, goal);
        widget.SetPass();
    }

    /// <summary>"0m:ss", rewritten only when a digit changes.</summary>
    private void RefreshCountdown()
    {
        int s = Math.Max(0, (int)(m_Duration % 60f));
        int m = Math.Max(0, (int)(m_Duration / 60f));
        if (m == _shownMinutes && s == _shownSeconds) return;
        _shownMinutes = m;
        _shownSeconds = s;
        if (m_PlayDuration != null) m_PlayDuration.SetChars(CountdownText(m_Duration, stackalloc char[16]));
    }

    /// <summary>The countdown as shown: "01:30" at 90 s, "00:09" at 9.5 s, "00:00" at or below zero.</summary>
    public static ReadOnlySpan<char> CountdownText(float seconds, Span<char> into)
    {
        int s = Math.Max(0, (int)(seconds % 60f));
        int m = Math.Max(0, (int)(seconds / 60f));
        int n = 0;
        into[n++] = '0';
        m.TryFormat(into[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        into[n++] = ':';
        if (s < 10) into[n++] = '0';
        s.TryFormat(into[n..], out w, default, CultureInfo.InvariantCulture);
        return into[..(n + w)];
    }

    private IEnumerator ShowProgress()
    {
        while (true)
        {
            yield return s_progressWait;
            var p = handler;
            if (p == null) continue;
            if (!PassDistance) uqd?.Fire((int)(p.distance * 1000f), distance);
            if (!PassTopSpeed) uts?.Fire((int)p.speed, topSpeed);
            if (!PassNearMiss) unm?.Fire(p.nearMisses, nearMiss);
            if (!PassOpposite) uqo?.Fire((int)p.opposideDirectionCurrent, opposite);
        }
    }

    private IEnumerator EndAfterGrace()
    {
        yield return new WaitForSeconds(GraceSeconds);
        if (handler != null) handler.EndGame();
        else Log.Warning("campaign time is up but no player car has spawned");
    }
}
