using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Services.HouseAds;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// The garage and front end of "2.MainMenu": spawns every catalogue car as a parked show model, lets the player
/// browse, buy, unlock by video, try and select cars, pick a campaign level, a mode and a road, and starts the run.
/// It switches the menu's panels through <see cref="GUIManager"/>, keeps the cash balance on screen, asks once for a
/// rating, shows the first-visit pointer and offers a restart after a cloud sync replaced the profile.
/// Every return from a run loads the scene again, which rebuilds the garage from the profile.
/// </summary>
public sealed partial class MainMenuHandler : Component
{
    public const string FirstOpenMenuKey = "FirstOpenMenu";
    public const string RateGameKey = "RateGame";
    public const string RestartEvent = "RestartGameAfterSync";

    // ---- set by the scene ----
    public Transform? carSpawnLocation;
    public Text? currency;
    public Button? buyCarButton;
    /// <summary>The price on <see cref="buyCarButton"/>.</summary>
    public Text? buyCarText;
    public Button? buyCarAds;
    public Button? tryCar;
    public Button? selectCarButton;
    public GameObject? modCarPanel;
    public GameObject? lockRequire;
    public Text? TextRequire;
    /// <summary>The prompt shown when cash is short.</summary>
    public GameObject? SHOP;
    public Text? bestScoreOneWay, bestScoreTwoWay, bestScoreTimeLeft, bestScoreBomb;
    public List<UILevel> m_Levels = new();
    public TutorialManager? tm;
    public GameObject? m_PopupRestart;
    public Button? m_ButtonRestart;
    public GameObject? m_RateGamePopup;
    public Button? m_Later, m_5Stars, m_14Stars, m_Never;
    /// <summary>The garage camera; each panel frames the car in the room it leaves free.</summary>
    public CameraRotate? cameraRotate;
    /// <summary>Says why a locked level cannot be played (shown for a few seconds).</summary>
    public Text? levelNotice;
    public GameObject? levelNoticeBox;
    /// <summary>Shown instead of the modifications while the car is not owned.</summary>
    public GameObject? notOwnedInfo;
    /// <summary>PLAY on the main menu (the first-visit pointer's target).</summary>
    public Button? playButton;
    /// <summary>The car card: name, kind, owned or price, and place in the catalogue.</summary>
    public Text? carNameText, carKindText, carStateText, carIndexText;
    /// <summary>The achievement panel's list (its rows are the panel's first stops for the keys).</summary>
    public DailyQuestAchievement? achievements;
    /// <summary>The fortune wheel's panel, opened over the garage.</summary>
    public OverlayPanel? fortuneWheel;
    /// <summary>The boards, over the garage.</summary>
    public LeaderboardPanel? leaderboards;

    // ---- state ----
    private static MainMenuHandler? _instance;
    private static Engine? s_engine;
    public GameObject?[] createdCars = [];
    public CarController?[] currentCarControllers = [];
    public ModApplier?[] currentModAppliers = [];
    public CarController? currentCar;
    public int carIndex;
    public SceneLoadOperation? async;
    public AudioSource? mainMenuSoundtrack;
    /// <summary>Watch type passed with the next car-unlock video.</summary>
    public WatchVideoRewardType typeeee = WatchVideoRewardType.FREE_CAR_1;
    public PanelType previous = PanelType.MainMenu, current = PanelType.MainMenu;
    /// <summary>Store page opened by the five-star rating.</summary>
    public string linkRate = "";

    /// <summary>Per panel: the controls that take the focus when the panel opens, first visible one wins.</summary>
    public readonly Dictionary<PanelType, Selectable?[]> panelFocus = new();
    /// <summary>Per panel: UI units its column covers on the left (the car is framed in the rest).</summary>
    public readonly Dictionary<PanelType, float> panelWidth = new();

    private readonly Dictionary<PanelType, GameObject> _lastFocus = new();
    private float _noticeLeft;
    private int _shownCash = int.MinValue;
    private bool _focusFromKeys;

    /// <summary>The garage of the running menu scene, or null elsewhere.</summary>
    public static MainMenuHandler? Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && s_engine == Engine.Current) return _instance;
            if (Engine.Current == null) return null;
            _instance = FindObjectOfType<MainMenuHandler>();
            s_engine = Engine.Current;
            return _instance;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        s_engine = Engine.Current;
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        StartMenuMusic();
        linkRate = GameSettings.Current.storePageUrl;

        var cars = PlayerCars.Instance.cars;
        int stored = ProfileManager.MyProfile.GetInt(Run.GamePlayHandler.SelectedPlayerCarIndexKey, 0);
        // a stored index outside the catalogue shows the first car
        carIndex = stored >= 0 && stored < cars.Length ? stored : 0;
        CreateShowModels();
        SpawnCar();
        SetupLevel();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // the settings' menu clips, when there are any (the sound manager plays the soundtrack otherwise)
    private void StartMenuMusic()
    {
        var clips = TrafkoProperties.Instance.mainMenuClips;
        if (clips == null || clips.Count == 0) return;
        var holder = new GameObject("Main Menu Soundtrack");
        holder.transform.SetParent(transform, false);
        var source = (AudioSource)holder.AddComponent(new AudioSource { playOnAwake = false });
        source.minDistance = 0f;
        source.maxDistance = 0f;
        source.volume = 1f;
        source.loop = true;
        source.ignoreListenerPause = true;
        source.ignoreListenerVolume = true;
        source.group = AudioGroup.Music;
        source.clip = clips[Rng.Cosmetic.Range(0, clips.Count)];
        source.Play();
        mainMenuSoundtrack = source;
    }

    protected override void Start()
    {
        // the pointer needs the main menu on screen: a return for the next level waits for a later visit
        bool nextLevel = GameManager.Instance.isNextLevel;
        if (!nextLevel && Platform.Prefs.Preferences.GetInt(FirstOpenMenuKey, 0) == 0)
        {
            Platform.Prefs.Preferences.SetInt(FirstOpenMenuKey, 1);
            Platform.Prefs.Preferences.Save();
            if (tm != null) tm.gameObject.SetActive(true);
        }
        EventManager.StartListening(RestartEvent, RestartGameAfterSync, this);
        var gui = GUIManager.Instance;
        if (gui != null)
        {
            gui.AddClickEvent(m_Later, RateLater);
            gui.AddClickEvent(m_5Stars, Rate5Star);
            gui.AddClickEvent(m_14Stars, Rate14Star);
            gui.AddClickEvent(m_Never, RateNever);
            gui.AddClickEvent(m_ButtonRestart, RestartGame);
        }
        StartRoutine(BannerAfterASecond());
        if (ProfileManager.MyProfile.level >= 3 && Platform.Prefs.Preferences.GetInt(RateGameKey, 0) == 0) ShowRateGame();
        ShowPanel(current);
        if (nextLevel) ChangePanel(PanelType.SelectLevel);
    }

    private static System.Collections.IEnumerator BannerAfterASecond()
    {
        yield return new WaitForSeconds(1f);
        AdsManager.Instance.ShowBanner();
    }

    protected override void Update()
    {
        int cash = ProfileManager.MyProfile.GetCash();
        if (cash != _shownCash && currency != null)
        {
            _shownCash = cash;
            currency.text = Money(cash);
        }
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= Time.unscaledDeltaTime;
            if (_noticeLeft <= 0f) levelNoticeBox?.SetActive(false);
        }

        var ui = UISystem.Current;
        if (ui == null) return;
        // an advert or a panel over the garage has the keys
        if (HouseAdService.TakesKeys || OverlayPanel.TakesKeys) return;
        if (ui.backPressedThisFrame) OnBackKey();
        // a control that vanished under the focus (a bought car's buy button) hands it to the panel's first one
        if (ui.currentSelectedGameObject == null && _focusFromKeys) FocusPanel(true);
        else if (ui.currentSelectedGameObject == null && SubmitPressed()) FocusPanel(true);
        _focusFromKeys = ui.currentSelectedGameObject != null && ui.selectionFromNavigation;
    }

    private static bool SubmitPressed() =>
        Platform.Input.Input.GetKeyDown(Platform.Input.KeyCode.Return) || Platform.Input.Input.GetKeyDown(Platform.Input.KeyCode.KeypadEnter)
        || Platform.Input.Input.GetKeyDown(Platform.Input.KeyCode.JoystickButton0);

    // Escape or B: a prompt on top closes first, then the panels go back
    private void OnBackKey()
    {
        // the run is on its way
        if (current == PanelType.Loading) return;
        if (m_PopupRestart != null && m_PopupRestart.activeSelf) { m_PopupRestart.SetActive(false); return; }
        if (m_RateGamePopup != null && m_RateGamePopup.activeSelf) { RateLater(); return; }
        if (SHOP != null && SHOP.activeSelf) { CloseShopPrompt(); return; }
        if (tm != null && tm.gameObject.activeSelf) { tm.Dismiss(); return; }
        Back();
    }

    /// <summary>Cash as the menu shows it: digit groups, no decimals.</summary>
    public static string Money(int value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:#,###0}", value);

    // ---------------- navigation ----------------

    /// <summary>Shows a panel, remembering the one it leaves; the campaign skips the mode panel.</summary>
    public void ChangePanel(PanelType panel)
    {
        if (panel == PanelType.Shop) AnalysticManager.Instance.LogClickShop();
        AdsManager.Instance.HideBanner();
        RememberFocus();
        previous = current;
        if (panel == PanelType.SelectMode && GameManager.Instance.playMode == PlayMode.CAMPAIGN) panel = PanelType.SelectRoad;
        current = panel;
        // the first-visit pointer belongs to the main menu
        if (tm != null && tm.gameObject.activeSelf && panel != PanelType.MainMenu) tm.Dismiss();
        if (panel == PanelType.SelectLevel) SetupLevel();
        if (panel == PanelType.SelectMode) BestScores();
        ShowPanel(current);
    }

    /// <summary>Goes back one panel by the navigation table (a prompt on top is closed by the back key first).</summary>
    public void Back()
    {
        RememberFocus();
        current = previous;
        bool banner = false, switchPanel = true;
        switch (previous)
        {
            case PanelType.MainMenu:
            case PanelType.Option:
            case PanelType.Shop:
                banner = true;
                previous = PanelType.MainMenu;
                break;
            case PanelType.SelectCar:
            case PanelType.SelectLevel:
                previous = PanelType.MainMenu;
                break;
            case PanelType.SelectMode:
                previous = PanelType.SelectCar;
                break;
            case PanelType.SelectRoad:
                previous = PanelType.SelectMode;
                break;
            case PanelType.Achievement:
                banner = true;
                previous = PanelType.MainMenu;
                switchPanel = false;
                break;
        }
        if (banner) AdsManager.Instance.ShowBanner();
        if (switchPanel) ShowPanel(current);
    }

    /// <summary>A level button's click: on to the car panel (the level records itself after).</summary>
    public void OnClickLevel() => ChangePanel(PanelType.SelectCar);

    private void ShowPanel(PanelType panel)
    {
        GUIManager.Instance?.ShowPanel(panel);
        if (cameraRotate != null && panelWidth.TryGetValue(panel, out float w)) cameraRotate.reservedLeft = w;
        var ui = UISystem.Current;
        // moved with keys or a pad: the focus follows onto the new panel
        bool keys = ui != null && ui.currentSelectedGameObject != null && ui.selectionFromNavigation;
        FocusPanel(keys || _focusFromKeys);
    }

    // coming back to a panel, the keys start where they left it
    private void RememberFocus()
    {
        var sel = UISystem.Current?.currentSelectedGameObject;
        if (sel != null) _lastFocus[current] = sel;
    }

    /// <summary>Makes the panel's first visible control the keys' starting point, and focuses it when asked.</summary>
    public void FocusPanel(bool select)
    {
        var ui = UISystem.Current;
        if (ui == null) return;
        var first = FirstFocus(current);
        ui.firstSelectedGameObject = first?.gameObject;
        if (select && first != null) ui.SetSelectedGameObject(first.gameObject, true);
    }

    private Selectable? FirstFocus(PanelType panel)
    {
        // a prompt on top takes the keys
        foreach (var popup in new[] { m_PopupRestart, m_RateGamePopup, SHOP })
            if (popup != null && popup.activeInHierarchy)
                foreach (var b in popup.GetComponentsInChildren<Button>()) if (b.IsInteractable()) return b;
        if (_lastFocus.TryGetValue(panel, out var last) && last != null && !last.IsDestroyed && last.activeInHierarchy
            && last.GetComponent<Selectable>() is { } was && was.IsInteractable()) return was;
        if (panel == PanelType.Achievement && achievements != null)
            foreach (var row in achievements.rows)
                if (row.m_Row != null && row.m_Row.isActiveAndEnabled) return row.m_Row;
        if (!panelFocus.TryGetValue(panel, out var list)) return null;
        foreach (var s in list)
            if (s != null && s.IsAlive && s.isActiveAndEnabled && s.IsInteractable()) return s;
        return null;
    }

    /// <summary>Shows a short notice under the level list (why a level is locked).</summary>
    public void ShowNotice(string text)
    {
        if (levelNotice == null) return;
        levelNotice.text = text;
        (levelNoticeBox ?? levelNotice.gameObject).SetActive(true);
        _noticeLeft = 3f;
    }

    // ---------------- prompts ----------------

    /// <summary>Shows the cash-short prompt over the panel.</summary>
    public void OpenShopPrompt()
    {
        if (SHOP == null) return;
        SHOP.SetActive(true);
        FocusPanel(_focusFromKeys || (UISystem.Current?.selectionFromNavigation ?? false));
    }

    public void CloseShopPrompt()
    {
        if (SHOP != null) SHOP.SetActive(false);
        FocusPanel(_focusFromKeys);
    }

    /// <summary>The prompt's way on: to the shop panel.</summary>
    public void OpenShopFromPrompt()
    {
        if (SHOP != null) SHOP.SetActive(false);
        ChangePanel(PanelType.Shop);
    }

    public void ShowRateGame()
    {
        if (m_RateGamePopup == null) return;
        m_RateGamePopup.SetActive(true);
        FocusPanel(false);
    }

    public void Rate5Star()
    {
        HideRate();
        if (!string.IsNullOrEmpty(linkRate)) Application.OpenURL(linkRate);
        SetRateAnswer(2);
    }

    public void Rate14Star() { HideRate(); SetRateAnswer(2); }
    public void RateLater() { HideRate(); SetRateAnswer(1); }
    public void RateNever() { HideRate(); SetRateAnswer(2); }

    private void HideRate()
    {
        if (m_RateGamePopup != null) m_RateGamePopup.SetActive(false);
        FocusPanel(_focusFromKeys);
    }

    private static void SetRateAnswer(int answer)
    {
        Platform.Prefs.Preferences.SetInt(RateGameKey, answer);
        Platform.Prefs.Preferences.Save();
    }

    /// <summary>A newer cloud copy replaced the profile: offer to restart so every scene reads it.</summary>
    public void RestartGameAfterSync()
    {
        if (!IsAlive || m_PopupRestart == null) return;
        m_PopupRestart.SetActive(true);
        FocusPanel(_focusFromKeys);
    }

    /// <summary>Starts the application flow afresh from "1.Loading".</summary>
    public void RestartGame() => SceneManager.LoadScene(GameScenes.Loading);

    public void QuitGame() => Application.Quit();

    /// <summary>Opens the fortune wheel over the garage (its own button plays the video that spins it).</summary>
    /// <summary>Opens the boards on the board of the current choice (mode or level).</summary>
    public void OpenLeaderboards() => leaderboards?.Open(LeaderboardPanel.BoardOfChoice());

    public void OpenFortuneWheel()
    {
        if (fortuneWheel != null && GameSettings.Current.adsEnabled) fortuneWheel.Open();
    }
}
