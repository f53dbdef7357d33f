/*
 * Builds four separate canvases for a run and returns a RunScreen whose fields point at the parts
 * that get switched on and off. Build creates everything up front and leaves nothing showing, so a
 * screen can be brought up later with SetActive. Sorting orders 10, 20, 30 and 100 put pause above
 * the HUD, results above pause and loading over them all. The pause button goes through Pause to
 * the run handler and the menu commands through Options to the options handler; both are looked up
 * at click time, so neither has to exist when Build runs.
 */
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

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
    public GameObject loading = null!;

    public static RunScreen Build()
    {
        var s = new RunScreen();

        s.hud = ShellUI.Canvas("Gameplay Canvas", 10);
        ShellUI.Button(s.hud.transform, "PauseButton", UIRect.At(UIAnchor.TopRight, -30f, -30f, 120f, 120f), "II", Pause, 56);
        var count = ShellUI.Label(s.hud.transform, "Countdown", UIRect.Center(0f, 120f, 600f, 300f), "", 220);
        var figures = ShellUI.Label(s.hud.transform, "Figures", UIRect.At(UIAnchor.TopLeft, 30f, -30f, 900f, 60f), "", 40, TextAnchor.UpperLeft);
        s.hud.AddComponent(new RunHud { countdownText = count, figuresText = figures });
        s.hud.SetActive(false);

        // This canvas stays active; only its PausedMenu child is switched off below, so that child
        // is the one to activate.
        s.pauseMenu = ShellUI.Canvas("Pause Canvas", 20);
        s.pausedMenu = ShellUI.Panel(s.pauseMenu.transform, "PausedMenu", UIRect.Fill, ShellUI.PanelColor).gameObject;
        ShellUI.Label(s.pausedMenu.transform, "Title", UIRect.Center(0f, 330f, 800f, 120f), "PAUSED", 90);
        s.pausedButtons = ShellUI.Node(s.pausedMenu.transform, "PausedButtons", UIRect.Center(0f, -40f, 600f, 620f));
        var b = s.pausedButtons.transform;
        ShellUI.Button(b, "Resume", UIRect.At(UIAnchor.Top, 0f, 0f, 520f, 100f), "RESUME", () => Options()?.ResumeGame());
        s.optionRestart = ShellUI.Button(b, "Restart", UIRect.At(UIAnchor.Top, 0f, -125f, 520f, 100f), "RESTART", () => Options()?.RestartGame()).gameObject;
        ShellUI.Button(b, "Menu", UIRect.At(UIAnchor.Top, 0f, -250f, 520f, 100f), "MENU", () => Options()?.MainMenu());
        ShellUI.Button(b, "Options", UIRect.At(UIAnchor.Top, 0f, -375f, 520f, 100f), "OPTIONS", () => Options()?.OptionsMenu(true));
        ShellUI.Button(b, "Camera", UIRect.At(UIAnchor.Top, 0f, -500f, 520f, 100f), "CAMERA", () => Options()?.ChangeCamera());

        // Shares its centre with PausedButtons, so the two overlap. It is switched off separately,
        // so activating the paused menu brings up the button list alone.
        s.optionsMenu = ShellUI.Node(s.pausedMenu.transform, "OptionsMenu", UIRect.Center(0f, -40f, 600f, 400f));
        var o = s.optionsMenu.transform;
        // The click action does nothing here; the SoundConfig added next is given the button to
        // work with, and Music follows the same pattern.
        var sound = ShellUI.Button(o, "Sound", UIRect.At(UIAnchor.Top, 0f, 0f, 520f, 100f), "SOUND", () => { });
        sound.gameObject.AddComponent(new SoundConfig { sprite = sound });
        var music = ShellUI.Button(o, "Music", UIRect.At(UIAnchor.Top, 0f, -125f, 520f, 100f), "MUSIC", () => { });
        music.gameObject.AddComponent(new MusicConfig { sprite = music });
        ShellUI.Button(o, "Back", UIRect.At(UIAnchor.Top, 0f, -250f, 520f, 100f), "BACK", () => Options()?.OptionsMenu(false));
        s.optionsMenu.SetActive(false);
        s.pausedMenu.SetActive(false);

        s.gameOver = ShellUI.Canvas("Gameover Canvas", 30);
        s.gameOver.SetActive(false);

        s.loading = ShellUI.Canvas("Loading Canvas", 100);
        ShellUI.Panel(s.loading.transform, "Backdrop", UIRect.Fill, new Color(0f, 0f, 0f, 1f));
        ShellUI.Label(s.loading.transform, "Text", UIRect.Center(0f, 0f, 800f, 120f), "LOADING...", 64);
        s.loading.SetActive(false);
        return s;
    }

    private static void Pause()
    {
        var run = TX_GamePlayHandler.Instance;
        // The click is ignored when there is no run, when the run does not allow the toggle now,
        // or when it is already paused.
        if (run != null && run.CanTogglePause && !run.paused) run.Paused();
    }

    /// <summary>
    /// Searches afresh on each click; on null, the callers' ?. makes the click do nothing.
    /// </summary>
    private static TX_OptionsHandler? Options() => GameObject.FindObjectOfType<TX_OptionsHandler>();
}
