using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run;

/// <summary>The in-run pause menu: follows the pause events and forwards its buttons to the run controller.</summary>
public class OptionsHandler : Component
{
    public GameObject? pausedMenu;
    public GameObject? pausedButtons;
    public GameObject? optionsMenu;
    public GameObject? optionRestart;

    protected override void OnEnable()
    {
        GamePlayHandler.OnPaused += OnPaused;
        GamePlayHandler.OnResumed += OnResumed;
        if (GameManager.Instance.playMode == PlayMode.TRY && optionRestart != null) optionRestart.SetActive(false);
    }

    protected override void OnDisable()
    {
        GamePlayHandler.OnPaused -= OnPaused;
        GamePlayHandler.OnResumed -= OnResumed;
    }

    private void OnPaused()
    {
        if (!IsAlive) return;
        if (pausedMenu != null) pausedMenu.SetActive(true);
        if (pausedButtons != null) pausedButtons.SetActive(true);
        // the options page may have been left open by the last resume
        if (optionsMenu != null) optionsMenu.SetActive(false);
        Time.timeScale = 0f;
    }

    private void OnResumed()
    {
        if (!IsAlive) return;
        if (pausedMenu != null) pausedMenu.SetActive(false);
        if (pausedButtons != null) pausedButtons.SetActive(false);
        if (optionsMenu != null) optionsMenu.SetActive(false);
        Time.timeScale = 1f;
    }

    public void ResumeGame() => GamePlayHandler.Instance?.Paused();

    public void RestartGame() => GamePlayHandler.Instance?.RestartGame();

    public void MainMenu() => GamePlayHandler.Instance?.MainMenu();

    /// <summary>The options screen is showing, or took this frame's Escape to close itself.</summary>
    public bool OptionsOpen
    {
        get
        {
            if (optionsMenu == null) return false;
            if (optionsMenu.activeInHierarchy) return true;
            var screen = optionsMenu.GetComponent<OptionsScreen>();
            return screen != null && screen.TookBackThisFrame;
        }
    }

    /// <summary>The options screen's key page is waiting for (or just took) a key.</summary>
    public bool OptionsTakeKeys => optionsMenu?.GetComponent<OptionsScreen>()?.keys?.TakesKeys ?? false;

    public void OptionsMenu(bool open)
    {
        var screen = optionsMenu?.GetComponent<OptionsScreen>();
        if (open && screen != null) screen.Open();
        else if (optionsMenu != null) optionsMenu.SetActive(open);
        if (pausedButtons != null) pausedButtons.SetActive(!open);
    }

    /// <summary>Asks the chase camera, when the scene has one, for its next view.</summary>
    public void ChangeCamera() => FindObjectOfType<CarCamera>()?.ChangeCamera();
}
