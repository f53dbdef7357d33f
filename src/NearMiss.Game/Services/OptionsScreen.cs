using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Scenes;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>
/// The options screen, opened from the garage and the pause menu: pages of settings, each applied and stored the
/// moment it changes. Escape or gamepad B goes back (first out of a key wait or a pending display change). A
/// full-screen change is tried for <see cref="ConfirmSeconds"/> of real time and goes back unless kept, so a mode the
/// display cannot show undoes itself. It opens as an <see cref="OverlayPanel"/> (when it has one), so the screen
/// underneath takes no keys while it shows and in the frame it closes, and gets back the focus it had.
/// </summary>
public sealed class OptionsScreen : Component
{
    public const float ConfirmSeconds = 15f;

    public GameObject[] pages = Array.Empty<GameObject>();
    public Button[] tabs = Array.Empty<Button>();
    public GameObject? confirmDialog;
    public Text? confirmText;
    public KeyBindingPanel? keys;
    /// <summary>Called after the screen closed (the pause menu shows its buttons again).</summary>
    public Action? onClosed;
    /// <summary>The overlay bookkeeping (focus, keys held back from the screen below); the back key stays with this screen.</summary>
    public OverlayPanel? overlay;
    /// <summary>Each redraws one row from the stored value.</summary>
    public readonly List<Action> refreshers = new();

    public int page;
    public float confirmLeft;
    private int _backFrame = -1;
    private int _shownSeconds = -1;
    private Action? _onChanged;

    /// <summary>True while an options screen is showing (the menu holds back its own keys).</summary>
    public static bool IsOpen => s_open > 0;
    private static int s_open;

    /// <summary>Escape went to this screen in this frame (so nothing behind it acts on the same press).</summary>
    public bool TookBackThisFrame => _backFrame == Time.frameCount || (overlay != null && overlay.ClosedThisFrame);

    public bool Confirming => confirmDialog != null && confirmDialog.activeSelf;

    protected override void Awake() => _onChanged = Refresh;

    protected override void OnEnable()
    {
        s_open++;
        PlayerOptions.Changed += _onChanged;
        ShowPage(page);
        Refresh();
    }

    protected override void OnDisable()
    {
        s_open = Math.Max(0, s_open - 1);
        PlayerOptions.Changed -= _onChanged;
        if (Confirming) EndTrial(false);
    }

    public void Open()
    {
        if (overlay != null) overlay.Open();
        else gameObject.SetActive(true);
        var ui = UISystem.Current;
        if (ui != null && tabs.Length > 0) ui.SetSelectedGameObject(tabs[Math.Clamp(page, 0, tabs.Length - 1)].gameObject, ui.selectionFromNavigation);
    }

    public void Close()
    {
        if (!gameObject.activeSelf) return;
        if (overlay != null) overlay.Close();
        else gameObject.SetActive(false);
        // the choices are in the store at once; they reach the disk now, not only at a clean quit
        Preferences.Save();
        onClosed?.Invoke();
    }

    public void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++) if (pages[i] != null) pages[i].SetActive(i == page);
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i] == null) continue;
            bool shown = i == page;
            if (tabs[i].targetGraphic is Image img) img.color = shown ? UISkin.Primary : UISkin.Secondary;
            var caption = tabs[i].GetComponentInChildren<Text>(true);
            if (caption != null) caption.color = shown ? UISkin.PrimaryText : UISkin.SecondaryText;
        }
    }

    public void Refresh()
    {
        for (int i = 0; i < refreshers.Count; i++) refreshers[i]();
    }

    protected override void Update()
    {
        if (Confirming)
        {
            confirmLeft -= Time.unscaledDeltaTime;
            int seconds = (int)MathF.Ceiling(MathF.Max(0f, confirmLeft));
            if (seconds != _shownSeconds && confirmText != null)
            {
                _shownSeconds = seconds;
                confirmText.text = "KEEP THIS DISPLAY MODE?  GOING BACK IN " + seconds.ToString(CultureInfo.InvariantCulture) + " S";
            }
            if (confirmLeft <= 0f) EndTrial(false);
            else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1)) { _backFrame = Time.frameCount; EndTrial(false); }
            return;
        }
        bool back = Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1);
        if (keys != null && keys.Capturing) { if (back) _backFrame = Time.frameCount; return; }
        if (!back) return;
        _backFrame = Time.frameCount;
        Close();
    }

    // ---- the display change on trial ----

    /// <summary>Switches full screen for a trial; the dialog asks to keep it.</summary>
    public void TryFullScreen(bool on)
    {
        PlayerOptions.TryFullScreen(on);
        confirmLeft = ConfirmSeconds;
        _shownSeconds = -1;
        if (confirmDialog != null) confirmDialog.SetActive(true);
        Refresh();
    }

    public void EndTrial(bool keep)
    {
        if (confirmDialog != null) confirmDialog.SetActive(false);
        PlayerOptions.EndFullScreenTrial(keep);
        Refresh();
    }
}
