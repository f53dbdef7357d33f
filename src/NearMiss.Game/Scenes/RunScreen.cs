using NearMiss.Game.Content.Art;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>The run's screens: HUD with the pause button and the start count, pause menu, options, results and loading layers.</summary>
public sealed class RunScreen
{
    public GameObject hud = null!;
    public GameObject pauseMenu = null!;
    public GameObject pausedMenu = null!;
    public GameObject pausedButtons = null!;
    public GameObject optionsMenu = null!;
    public GameObject optionRestart = null!;
    public GameObject gameOver = null!;
    public GameOverPanel results = null!;
    public RevivePopup revive = null!;
    public CampaignModeManager campaign = null!;
    public GameObject loading = null!;

    public static RunScreen Build()
    {
        var s = new RunScreen();

        var hudCanvas = UIBuilder.Canvas("Gameplay Canvas", 10);
        hudCanvas.navigable = false; // the arrow keys steer; they must not move focus to the pause button
        s.hud = hudCanvas.gameObject;
        var pause = UISkin.SecondaryButton(hudCanvas, "PauseButton", "II", UIRect.At(UIAnchor.TopRight, -30f, -30f, 120f, 120f), Pause);
        pause.gameObject.AddComponent<ButtonSound>();
        RunHudLayout.Build(s.hud);
        DriverControlsLayout.Build(s.hud);
        var count = UIBuilder.Label(s.hud.transform, "Countdown", "", UIRect.Center(0f, 120f, 600f, 300f), UISkin.FontHuge + 60, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold, shadow: true);
        s.hud.AddComponent(new RunHud { countdownText = count });
        s.campaign = CampaignHud.Build(s.hud);
        s.hud.SetActive(false);

        s.pauseMenu = UIBuilder.Canvas("Pause Canvas", 20).gameObject;
        s.pausedMenu = UIBuilder.Panel(s.pauseMenu.transform, "PausedMenu", UIRect.Fill, UITheme.panel, 0f).gameObject;
        UIBuilder.Label(s.pausedMenu.transform, "Title", "PAUSED", UIRect.Center(0f, 330f, 800f, 120f), 90);
        s.pausedButtons = UIBuilder.Empty(s.pausedMenu.transform, "PausedButtons", UIRect.Center(0f, -40f, 520f, 620f)).gameObject;
        // stacked, so a tried car's missing restart leaves no gap
        s.pausedButtons.AddComponent(new VerticalLayoutGroup { spacing = 25f, childForceExpandWidth = true });
        var b = s.pausedButtons.transform;
        UIBuilder.Button(b, "Resume", "RESUME", UIRect.At(UIAnchor.Top, 0f, 0f, 520f, 100f), () => Options()?.ResumeGame());
        s.optionRestart = UIBuilder.Button(b, "Restart", "RESTART", UIRect.At(UIAnchor.Top, 0f, -125f, 520f, 100f), () => Options()?.RestartGame()).gameObject;
        UIBuilder.Button(b, "Menu", "MENU", UIRect.At(UIAnchor.Top, 0f, -250f, 520f, 100f), () => Options()?.MainMenu());
        UIBuilder.Button(b, "Options", "OPTIONS", UIRect.At(UIAnchor.Top, 0f, -375f, 520f, 100f), () => Options()?.OptionsMenu(true));
        UIBuilder.Button(b, "Camera", "CAMERA", UIRect.At(UIAnchor.Top, 0f, -500f, 520f, 100f), () => Options()?.ChangeCamera());

        // the whole options screen on its own canvas over the pause menu; BACK returns to the pause buttons
        var options = OptionsScreenBuilder.Build();
        options.gameObject.name = "OptionsMenu";
        options.onClosed = () => Options()?.OptionsMenu(false);
        s.optionsMenu = options.gameObject;
        s.pausedMenu.SetActive(false);

        s.revive = RevivePopupScreen.Build();

        // stays active through the run: the panel waits for the end there and shows its window then
        s.gameOver = UIBuilder.Canvas("Gameover Canvas", 30).gameObject;
        s.results = ResultsScreen.Build(s.gameOver);

        // every button of the pause menu and the results clicks audibly, like the menu's
        AddClickSounds(s.pauseMenu);
        AddClickSounds(s.gameOver);

        s.loading = UIBuilder.Canvas("Loading Canvas", 100).gameObject;
        UIBuilder.Panel(s.loading.transform, "Backdrop", UIRect.Fill, new Color(0f, 0f, 0f, 1f), 0f);
        UIBuilder.Label(s.loading.transform, "Text", "LOADING...", UIRect.Center(0f, 0f, 800f, 120f), 64);
        s.loading.SetActive(false);
        return s;
    }

    private static void AddClickSounds(GameObject canvas)
    {
        foreach (var button in canvas.GetComponentsInChildren<Button>(true))
            if (button.GetComponent<ButtonSound>() == null) button.gameObject.AddComponent<ButtonSound>();
    }

    private static void Pause()
    {
        var run = GamePlayHandler.Instance;
        if (run != null && run.CanTogglePause && !run.paused) run.Paused();
    }

    private static OptionsHandler? Options() => GameObject.FindObjectOfType<OptionsHandler>();
}
