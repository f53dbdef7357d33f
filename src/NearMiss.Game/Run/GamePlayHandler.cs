using System.Collections;
using System.Numerics;
using NearMiss.Game.Progression;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Services;
using NearMiss.Game.Services.HouseAds;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run;

/// <summary>
/// The run controller of a race scene: picks the mode, spawns the car, holds it through the 4 s countdown, owns the
/// pause state, holds on the wreck at game over and records the run, and leaves the scene for a restart, the menu or
/// the next level.
/// </summary>
public class GamePlayHandler : Component
{
    public const float CountdownSeconds = 4f;
    public const string SelectedPlayerCarIndexKey = "SelectedPlayerCarIndex";
    public const string SelectedModeIndexKey = "SelectedModeIndex";
    public const string TotalPlayedCountKey = "TotalPlayedCount";
    /// <summary>Seconds of real time the scene holds on the wreck before it freezes for the results.</summary>
    public const float WreckHoldSeconds = 1.5f;
    /// <summary>A key pressed this soon after the end (a steering tap at the moment of the crash) does not skip the hold.</summary>
    public const float SkipGraceSeconds = 0.2f;

    public DayOrNight dayOrNight;
    public Mode mode;
    public GameObject? gameplayCanvas;
    public GameObject? gameoverCanvas;
    public Transform? spawnLocation;
    public GameObject? player;
    public int selectedCarIndex;
    public int selectedModeIndex;
    public float minimumSpeed = 20f;
    public bool gameStarted;
    public bool paused;
    public int totalPlayedCount;
    public AudioSource? gameplaySoundtrack;
    public GameObject? m_LoadingScreen;
    public RevivePopup? m_RevivePopup;

    /// <summary>True from the end of the run until the scene freezes: the camera holds on the wreck.</summary>
    public bool holdingWreck { get; private set; }
    /// <summary>True once the ended run's scene has frozen and the results may come up.</summary>
    public bool gameOverFrozen { get; private set; }

    /// <summary>Seconds of game time left in the start countdown (0 once the player may drive).</summary>
    public float countdownLeft { get; private set; }

    public static event Action? OnPaused;
    public static event Action? OnResumed;

    private static GamePlayHandler? s_instance;
    private static Engine? s_engine;

    private PlayerHandler? _playerHandler;
    private Routine? _countdown;
    private RunRecord? _record;
    private OptionsHandler? _options;

    /// <summary>The scene's run controller, or null outside a race scene.</summary>
    public static GamePlayHandler? Instance
    {
        get
        {
            if (s_instance != null && s_engine == Engine.Current && s_instance.IsAlive) return s_instance;
            if (Engine.Current == null) return null;
            s_instance = FindObjectOfType<GamePlayHandler>();
            s_engine = Engine.Current;
            return s_instance;
        }
    }

    /// <summary>The player handler of the spawned car.</summary>
    public PlayerHandler? playerHandler => _playerHandler;

    protected override void Awake()
    {
        s_instance = this;
        s_engine = Engine.Current;
        Time.timeScale = 1f;
        AudioListener.volume = 0f;
        AudioListener.pause = false;

        var clips = TrafkoProperties.Instance.gameplayClips;
        if (clips != null && clips.Count > 0)
        {
            var holder = new GameObject("GamePlay Soundtrack");
            holder.transform.SetParent(transform, false);
            var source = (AudioSource)holder.AddComponent(new AudioSource { playOnAwake = false });
            source.loop = true;
            source.volume = 0.35f;
            source.ignoreListenerPause = true;
            source.ignoreListenerVolume = true;
            source.group = AudioGroup.Music;
            source.clip = clips[Rng.Cosmetic.Range(0, clips.Count)];
            source.Play();
            gameplaySoundtrack = source;
        }

        var profile = ProfileManager.MyProfile;
        selectedCarIndex = profile.GetInt(SelectedPlayerCarIndexKey, 0);
        selectedModeIndex = profile.GetInt(SelectedModeIndexKey, 0);
        totalPlayedCount = profile.GetInt(TotalPlayedCountKey, 0);

        switch (GameManager.Instance.playMode)
        {
            case PlayMode.PVP: SetupPVPMode(); break;
            case PlayMode.ENDLESS: SetupEndlessMode(); break;
            case PlayMode.CAMPAIGN: SetupCampaignMode(); break;
        }
    }

    protected override void OnEnable()
    {
        SceneManager.sceneLoaded += OnSceneLoaded;
        PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;
        PlayerHandler.OnNearMiss += OnNearMiss;
        PlayerHandler.OnPlayerDied += OnPlayerDied;
    }

    protected override void OnDisable()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;
        PlayerHandler.OnNearMiss -= OnNearMiss;
        PlayerHandler.OnPlayerDied -= OnPlayerDied;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        // the race is over for the recorder too (a scene change, or the program's end after its quit notices)
        CommandChannel.Active?.EndRace();
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        gm.HasWatchVideo = false;
        gm.IsRevived = false;
        if (gameplayCanvas != null) gameplayCanvas.SetActive(true);
        _record = RunRecord.Begin(mode);
        SpawnPlayer();
        // the board's best run drives along as a ghost (a live run only: a replay shows the run as it was)
        if (CommandChannel.Active is { IsPlayback: false }) GhostCar.ForRun(gm.playMode, mode, ProfileManager.MyProfile.selectedLevel + 1);
        StartCountdown();
        SoundManager.Instance.PlayInGameBGM();

        var profile = ProfileManager.MyProfile;
        profile.ResetTotalPointSingleRun();
        profile.ResetTotalNearMissSingleRun();
        profile.ResetTotalNearMissSingleRun120();
        profile.ResetTotalNearMissSingleRun160();
        profile.ResetTotalNearMissSingleRun200();
        gm.isNextLevel = false;
        if (!AdsManager.Instance.IsRewardVideoLoaded()) AdsManager.Instance.RequestRewardBasedVideo();
    }

    protected override void Update()
    {
        // one-second fade-in of the scene's sound, starting half a second in
        float volume = AudioListener.volume;
        if (volume < 1f && !paused && Time.timeSinceLevelLoad > 0.5f)
            AudioListener.volume = Mathf.MoveTowards(volume, 1f, Time.deltaTime);

        bool escape = Input.GetKeyDown(KeyCode.Escape);
        if (!(escape || KeyBindings.Current.Pressed(DriverAction.Pause)) || !CanTogglePause) return;
        // Escape on the options screen goes back from it, and a key being bound is just a key; the pause key resumes
        if (paused)
        {
            _options ??= FindObjectOfType<OptionsHandler>();
            if (_options != null && _options.OptionsOpen && (escape || _options.OptionsTakeKeys)) return;
        }
        Paused();
    }

    /// <summary>Pause is offered only while the car can be driven (not while a revive is offered or an advert plays).</summary>
    public bool CanTogglePause => gameStarted && (_playerHandler == null || (!_playerHandler.gameOver && !_playerHandler.reviveOfferPending))
        && !HouseAdService.TakesKeys;

    // ---- mode choice ----

    public void SetupEndlessMode()
    {
        if (selectedModeIndex >= 0 && selectedModeIndex <= 3) mode = (Mode)selectedModeIndex;
    }

    public void SetupPVPMode() => SetupEndlessMode();

    public void SetupCampaignMode()
    {
        var level = DataManager.Instance.GetLevelData(ProfileManager.MyProfile.selectedLevel);
        if (level == null) return;
        mode = level.opposite != -1 ? Mode.TwoWay : Mode.OneWay;
    }

    // ---- spawn and countdown ----

    private void SpawnPlayer()
    {
        var cars = PlayerCars.Instance;
        Template? template;
        if (mode == Mode.Bomb) template = cars.bombedVehicleForBombMode;
        else
        {
            if (selectedCarIndex < 0 || selectedCarIndex >= cars.cars.Length)
            {
                Log.Warning("SelectedPlayerCarIndex " + selectedCarIndex + " is not in the car catalogue; using car 0");
                selectedCarIndex = 0;
            }
            template = cars.cars.Length > 0 ? cars.cars[selectedCarIndex].playerCar : null;
        }
        if (template == null)
        {
            Log.Warning("no player car template to spawn");
            return;
        }

        Vector3 at = spawnLocation != null ? spawnLocation.position : Vector3.zero;
        player = Instantiate(template, at, Quaternion.Identity);
        var body = player.GetComponent<Rigidbody>();
        if (body != null) body.velocity = new Vector3(0f, 0f, minimumSpeed / 1.75f);
        if (dayOrNight == DayOrNight.Night || dayOrNight == DayOrNight.Rainy)
        {
            var controller = player.GetComponent<CarController>();
            if (controller != null) controller.lowBeamHeadLightsOn = true;
        }
        _playerHandler ??= player.GetComponentInChildren<PlayerHandler>();
        CommandChannel.Active?.SetPlayer(_playerHandler, player.GetComponent<CarController>(), mode);
        if (_record != null)
        {
            _record.player = _playerHandler;
            _record.car = player;
            _record.carIndex = mode == Mode.Bomb ? -1 : selectedCarIndex;
        }
    }

    private void OnPlayerSpawned(PlayerHandler handler)
    {
        if (!IsAlive) return;
        _playerHandler = handler;
        if (_record != null) _record.player = handler;
        gameStarted = false;
        if (handler.carController != null) handler.carController.canControl = false;
        StartCountdown();
    }

    private void StartCountdown()
    {
        // start and the spawn notice both ask for it in the same frame; one routine serves both
        if (_countdown != null && !_countdown.IsDone && countdownLeft >= CountdownSeconds - 1e-4f) return;
        if (_countdown != null) StopRoutine(_countdown);
        gameStarted = false;
        var controller = _playerHandler?.carController;
        if (controller != null) controller.canControl = false;
        _countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        countdownLeft = CountdownSeconds;
        while (countdownLeft > 0f)
        {
            yield return null;
            countdownLeft -= Time.deltaTime;
        }
        countdownLeft = 0f;
        var controller = _playerHandler?.carController;
        if (controller != null) controller.canControl = true;
        gameStarted = true;
    }

    private void OnNearMiss(PlayerHandler handler, int points, Side side) { }

    // ---- pause ----

    /// <summary>Toggles the pause, at the end of this frame (through the race's channel, so that a replay pauses where the run did).</summary>
    public void Paused()
    {
        if (CommandChannel.Active is { } channel) channel.RequestPause();
        else TogglePause();
    }

    /// <summary>Flips the pause now and raises its event. The channel calls it at a frame's end.</summary>
    public void TogglePause()
    {
        paused = !paused;
        if (paused) OnPaused?.Invoke();
        else OnResumed?.Invoke();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode loadMode)
    {
        if (!IsAlive) return;
        Time.timeScale = 1f;
        AudioListener.pause = false;
    }

    // ---- game over ----

    private void OnPlayerDied(PlayerHandler handler)
    {
        if (!IsAlive) return;
        _playerHandler = handler;
        OnGameOver(WreckHoldSeconds);
    }

    public void OnGameOver(float delayTime) => StartRoutine(GameOver(delayTime));

    // the world runs on for a moment (sparks, the dent, the camera's look at the wreck) unless a key skips it
    private IEnumerator GameOver(float delayTime)
    {
        if (gameplayCanvas != null) gameplayCanvas.SetActive(false);
        holdingWreck = true;
        float start = Time.unscaledTime;
        while (true)
        {
            float held = Time.unscaledTime - start;
            if (held >= delayTime || (held >= SkipGraceSeconds && AnyKeyDown())) break;
            yield return null;
        }
        holdingWreck = false;
        gameOverFrozen = true;
        OnPaused?.Invoke();
        var profile = ProfileManager.MyProfile;
        int score = _playerHandler != null ? (int)_playerHandler.score : 0;
        // the menu shows each endless mode's best: a campaign or try run never touches it
        if (GameManager.Instance.playMode == PlayMode.ENDLESS)
        {
            string key = BestScoreKey(mode);
            if (score > profile.GetInt(key, 0)) profile.SaveData(key, score);
        }
        totalPlayedCount += 1;
        profile.SaveData(TotalPlayedCountKey, totalPlayedCount);
    }

    // read through the channel: a replay cuts the look at the wreck short where the run did
    private static bool AnyKeyDown() => CommandChannel.Active is { } channel ? channel.AnyKey() : Input.anyKeyDown;

    /// <summary>The profile key holding an endless mode's best score.</summary>
    public static string BestScoreKey(Mode m) => m switch
    {
        Mode.TwoWay => "bestScoreTwoWay",
        Mode.TimeAttack => "bestScoreTimeAttack",
        Mode.Bomb => "bestScoreBomb",
        _ => "bestScoreOneWay",
    };

    /// <summary>Arms the revive popup with the two actions and shows it; a scene without one declines at once.</summary>
    public void ShowReviveOption(Action callbackShowAds, Action callbackskipp)
    {
        if (m_RevivePopup == null)
        {
            callbackskipp?.Invoke();
            return;
        }
        m_RevivePopup.Setup(callbackShowAds, callbackskipp);
        m_RevivePopup.Show();
    }

    // ---- leaving ----

    public void RestartGame()
    {
        ProfileManager.MyProfile.IncreaseNumberAction();
        Leave(InterCallbackType.GoRestart, "Restart");
    }

    public void MainMenu() => Leave(InterCallbackType.GoMainMenu, "Menu");

    public void MainMenuNextLevel() => Leave(InterCallbackType.GoMainMenu, "NextLevel");

    private void Leave(InterCallbackType type, string click)
    {
        if (m_LoadingScreen != null) m_LoadingScreen.SetActive(true);
        var ads = AdsManager.Instance;
        ads.IncreaseIntesCount();
        if (ads.m_IntesCount % 2 == 0 && RewardAdsManager.Instance.IsInterstitialLoaded())
        {
            ads.ShowIntes(type);
        }
        else if (type == InterCallbackType.GoRestart)
        {
            SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        }
        else
        {
            SoundManager.Instance.PlayBGM();
            SceneManager.LoadScene(1);
        }
        AnalysticManager.Instance.LogClickMainMenuOrRestart(click);
    }
}
