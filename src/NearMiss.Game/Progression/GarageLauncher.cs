using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Run;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression;

/// <summary>
/// The plain launcher of the main menu (the garage replaces it): choose play mode, endless mode, race scene, car and
/// an unlocked campaign level, see the last score of each mode, and start the run.
/// </summary>
public sealed class GarageLauncher : Component
{
    public static readonly string[] ModeNames = ["ONE WAY", "TWO WAY", "TIME ATTACK", "BOMB"];
    public static readonly string[] SceneNames = ["DAY", "NIGHT", "RAIN", "SNOW"];
    public static readonly PlayMode[] PlayModes = [PlayMode.ENDLESS, PlayMode.CAMPAIGN, PlayMode.TRY];
    public static readonly string[] PlayModeNames = ["ENDLESS", "CAMPAIGN", "TRY"];

    public PlayMode playMode = PlayMode.ENDLESS;
    public int modeIndex;
    public int sceneIndex = GameScenes.FirstRaceIndex;
    public int carIndex;
    public int levelIndex;

    public Button[] playModeButtons = [];
    public Button[] modeButtons = [];
    public Button[] sceneButtons = [];
    public Text[] lastScoreTexts = [];
    public Text? carText;
    /// <summary>The chosen car's kind and top speed, under its name.</summary>
    public Text? carDetailText;
    public Text? levelText;
    public Text? cashText;
    public GameObject? modeRow;
    public GameObject? levelRow;

    /// <summary>The level list: one cell per campaign level with its number, state and reward.</summary>
    public GameObject? levelList;
    public Button[] levelButtons = [];
    public Text[] levelStateTexts = [];
    public Text[] levelRewardTexts = [];

    private int _shownCash = int.MinValue;

    protected override void Awake()
    {
        Time.timeScale = 1f;
        var profile = ProfileManager.MyProfile;
        carIndex = Math.Clamp(profile.GetInt(GamePlayHandler.SelectedPlayerCarIndexKey, 0), 0, Math.Max(0, CarCount - 1));
        modeIndex = Math.Clamp(profile.GetInt(GamePlayHandler.SelectedModeIndexKey, 0), 0, 3);
        levelIndex = profile.GetSelectedLevel();
        if (!IsPlayable(levelIndex)) levelIndex = HighestPlayableLevel();
        var gm = GameManager.Instance;
        if (gm.playMode == PlayMode.CAMPAIGN || gm.isNextLevel) playMode = PlayMode.CAMPAIGN;
    }

    protected override void Start()
    {
        // back from "next level": the list opens on the level the win unlocked
        bool next = GameManager.Instance.isNextLevel;
        if (next)
        {
            int unlocked = ProfileManager.MyProfile.level + 1;
            if (IsPlayable(unlocked)) levelIndex = unlocked;
        }
        Refresh();
        OpenLevelList(next);
        // the first arrow key lands on the panel's first choice, not on whatever sits highest on the screen
        var ui = UISystem.Current;
        if (ui != null && playModeButtons.Length > 0) ui.firstSelectedGameObject = playModeButtons[0].gameObject;
    }

    protected override void Update()
    {
        int cash = ProfileManager.MyProfile.GetCash();
        if (cash != _shownCash && cashText != null)
        {
            _shownCash = cash;
            cashText.text = string.Format(CultureInfo.InvariantCulture, "{0:#,###0}", cash);
        }
        bool listOpen = levelList != null && levelList.activeSelf;
        var ui = UISystem.Current;
        if (listOpen && ui != null && ui.backPressedThisFrame) { OpenLevelList(false); return; }
        // Enter on a button reached with the keys is that button's; only otherwise does it start the run
        bool taken = ui != null && ui.submittedThisFrame;
        // OPTIONS HOOK: keys typed on the options screen are the screen's
        if (OptionsScreen.IsOpen) return;
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && !taken && !listOpen) Play();
    }

    /// <summary>The run this choice starts drives the Bomb mode's own car (the car choice is kept for the other modes).</summary>
    public bool DrivesBombCar => playMode == PlayMode.ENDLESS && modeIndex == (int)Mode.Bomb;

    private static int CarCount => PlayerCars.Instance.cars.Length;

    // ---- choices (bound to the launcher's buttons) ----

    public void SelectPlayMode(int i) { playMode = PlayModes[Math.Clamp(i, 0, PlayModes.Length - 1)]; Refresh(); }

    public void SelectMode(int i)
    {
        modeIndex = Math.Clamp(i, 0, 3);
        AnalysticManager.Instance.LogModeSelect(modeIndex);
        Refresh();
    }

    public void SelectScene(int buildIndex) { sceneIndex = buildIndex; Refresh(); }

    public void NextCar(int step)
    {
        int n = CarCount;
        if (n == 0) return;
        carIndex = ((carIndex + step) % n + n) % n;
        Refresh();
    }

    public void NextLevel(int step)
    {
        int top = HighestPlayableLevel();
        levelIndex = Math.Clamp(levelIndex + step, 0, top);
        Refresh();
    }

    /// <summary>Shows or hides the level list (refilled from the profile when shown).</summary>
    public void OpenLevelList(bool open)
    {
        if (levelList == null) return;
        levelList.SetActive(open);
        if (!open) return;
        RefreshLevelList();
        // opened from the keys: the focus moves onto the list, to the level now chosen
        var ui = UISystem.Current;
        if (ui != null && ui.selectionFromNavigation && levelIndex >= 0 && levelIndex < levelButtons.Length)
            ui.SetSelectedGameObject(levelButtons[levelIndex].gameObject, true);
    }

    /// <summary>A level cell's click: choose that level and close the list; locked levels do nothing.</summary>
    public void PickLevel(int i)
    {
        if (!IsPlayable(i)) return;
        levelIndex = i;
        OpenLevelList(false);
        Refresh();
    }

    public void Play()
    {
        if (!StartRun(playMode, modeIndex, carIndex, levelIndex, sceneIndex))
            Log.Warning("the run could not be started");
    }

    /// <summary>
    /// Starts a run as the menu does: sets the play mode, stores the car, mode and level choices in the profile,
    /// counts the action and loads the race scene. A locked campaign level is refused with one log line.
    /// </summary>
    public static bool StartRun(PlayMode playMode, int modeIndex, int carIndex, int levelIndex, int sceneBuildIndex)
    {
        var profile = ProfileManager.MyProfile;
        if (playMode == PlayMode.CAMPAIGN && !IsPlayable(levelIndex))
        {
            Log.Warning("campaign level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture) + " is locked");
            return false;
        }
        if (SceneManager.GetDefinition(sceneBuildIndex) == null)
        {
            Log.Warning("race scene " + sceneBuildIndex.ToString(CultureInfo.InvariantCulture) + " is not in the build");
            return false;
        }

        var gm = GameManager.Instance;
        var analytics = AnalysticManager.Instance;
        gm.playMode = playMode;
        profile.SaveData(GamePlayHandler.SelectedModeIndexKey, modeIndex);
        if (playMode == PlayMode.CAMPAIGN) profile.SetSelectedLevel(levelIndex);

        if (playMode == PlayMode.TRY)
        {
            // a tried car uses its one free try
            var cars = PlayerCars.Instance.cars;
            if (carIndex >= 0 && carIndex < cars.Length && cars[carIndex].playerCar is { } car) profile.SaveData(car.Name + "Tried", 1);
            profile.SaveData(GamePlayHandler.SelectedPlayerCarIndexKey, carIndex);
        }
        else
        {
            profile.SaveData(GamePlayHandler.SelectedPlayerCarIndexKey, carIndex);
            analytics.LogMapSelect(sceneBuildIndex - 1);
            profile.IncreaseNumberAction();
            if (playMode == PlayMode.ENDLESS) analytics.LogPlayEndless();
            else if (playMode == PlayMode.CAMPAIGN)
            {
                analytics.LogPlayLevel(profile.selectedLevel);
                analytics.LogPlayCampaign();
            }
        }
        SceneManager.LoadScene(sceneBuildIndex);
        return true;
    }

    /// <summary>A campaign level (from 0) that may be played: in the table and not locked.</summary>
    public static bool IsPlayable(int levelIndex) =>
        levelIndex >= 0 && levelIndex < DataManager.MAX_LEVEL && ProfileManager.MyProfile.GetLevelState(levelIndex) != LevelState.Lock;

    private static int HighestPlayableLevel()
    {
        int top = 0;
        for (int i = 0; i < DataManager.MAX_LEVEL; i++) if (IsPlayable(i)) top = i;
        return top;
    }

    // ---- view ----

    private void Refresh()
    {
        for (int i = 0; i < playModeButtons.Length; i++) Highlight(playModeButtons[i], PlayModes[i] == playMode);
        for (int i = 0; i < modeButtons.Length; i++) Highlight(modeButtons[i], i == modeIndex);
        for (int i = 0; i < sceneButtons.Length; i++) Highlight(sceneButtons[i], GameScenes.FirstRaceIndex + i == sceneIndex);
        // the campaign's level decides the mode and a try plays the road's own mode: only endless runs choose one
        modeRow?.SetActive(playMode == PlayMode.ENDLESS);
        levelRow?.SetActive(playMode == PlayMode.CAMPAIGN);

        var cars = PlayerCars.Instance.cars;
        bool bombCar = DrivesBombCar;
        if (carText != null)
            carText.text = bombCar ? "BOMB CAR" : cars.Length == 0 ? "NO CAR"
                : (carIndex + 1).ToString(CultureInfo.InvariantCulture) + ". " + CarName(carIndex, cars[carIndex].playerCar?.Name);
        if (carDetailText != null)
            carDetailText.text = bombCar ? "THE BOMB MODE'S OWN CAR"
                : carIndex < CarModelLibrary.Cars.Length
                ? CarModelLibrary.Cars[carIndex].kind.ToUpperInvariant() + "  ·  " + CarModelLibrary.Cars[carIndex].maxspeed.ToString("0", CultureInfo.InvariantCulture) + " KM/H"
                : "";
        if (levelText != null) levelText.text = "LEVEL " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture);

        var profile = ProfileManager.MyProfile;
        for (int i = 0; i < lastScoreTexts.Length && i < 4; i++)
            lastScoreTexts[i].text = "BEST SCORE  " + profile.GetInt(GamePlayHandler.BestScoreKey((Mode)i), 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The catalogue model's name, or the template's where the catalogue has no model for it.</summary>
    private static string CarName(int index, string? templateName) =>
        index >= 0 && index < CarModelLibrary.Cars.Length ? CarModelLibrary.Cars[index].displayName.ToUpperInvariant() : templateName ?? "?";

    private void RefreshLevelList()
    {
        var profile = ProfileManager.MyProfile;
        var table = DataManager.Instance;
        for (int i = 0; i < levelButtons.Length; i++)
        {
            var state = profile.GetLevelState(i);
            bool chosen = i == levelIndex;
            var button = levelButtons[i];
            button.interactable = state != LevelState.Lock;
            if (button.targetGraphic != null)
                button.targetGraphic.color = chosen ? UISkin.Primary : state == LevelState.Lock ? UISkin.Locked : UISkin.Secondary;
            if (i < levelStateTexts.Length)
            {
                levelStateTexts[i].text = state switch { LevelState.Lock => "LOCKED", LevelState.Unlocked => "PASSED", _ => "NEW" };
                levelStateTexts[i].color = chosen ? UISkin.PrimaryText
                    : state switch { LevelState.Lock => UISkin.TextDim, LevelState.Unlocked => UISkin.Cash, _ => UISkin.Accent };
            }
            if (i < levelRewardTexts.Length && i < table.m_CampaingReward.Count)
            {
                levelRewardTexts[i].text = "+$" + GameOverPanel.Money(table.GetRewardByLevel(i));
                levelRewardTexts[i].color = chosen ? UISkin.PrimaryText : UISkin.Gold;
            }
        }
    }

    private static void Highlight(Button button, bool selected)
    {
        if (button.targetGraphic != null) button.targetGraphic.color = selected ? SelectedColor : UITheme.button;
    }

    private static Color SelectedColor => UITheme.accent;
}
