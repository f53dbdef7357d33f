using NearMiss.Game.Content.Art;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services.HouseAds;

/// <summary>
/// The full-screen advert over every scene. A rewarded video plays for its length with a countdown and a progress
/// bar; its close button is there from the start, but closing before the end earns nothing; at the end the reward is
/// granted and the panel closes itself after a moment. An interstitial offers its close button after a short delay.
/// While an advert is up the game stands still (time, sound, music) as it does when a phone shows one; it runs again
/// as the advert closes. Timing is real time. Escape or pad B closes once closing is offered.
/// </summary>
public sealed class HouseAdScreen : Component
{
    public const float EndCardSeconds = 2f;
    public const int SortingOrder = 1000;

    public GameObject? window;
    public Text? countdown;
    public Text? kicker;
    public Text? title;
    public Text? subtitle;
    public Text? offer;
    public Image? picture;
    public Text? callToAction;
    public Button? closeButton;
    public Text? closeWarning;
    public Image? progress;
    public GameObject? stats;
    public Text[] statNames = [];
    public Slider[] statBars = [];
    public Image? accentBand;

    private IHouseAdViewer? _viewer;
    private bool _showing, _opened, _rewarded, _completed;
    private float _elapsed, _length, _closeDelay, _endCard;
    private int _shownSeconds = -1;
    private float _savedTimeScale = 1f;
    private bool _savedListenerPause, _savedMusicMute;
    private GameObject? _savedSelection;
    private bool _savedFromKeys;

    /// <summary>An advert is on the screen.</summary>
    public bool IsShowing => _showing;
    /// <summary>The advert on the screen is a rewarded video.</summary>
    public bool IsRewarded => _showing && _rewarded;
    /// <summary>The close button is offered.</summary>
    public bool CanClose => _showing && closeButton != null && closeButton.gameObject.activeSelf;
    /// <summary>The rewarded video has played to its end.</summary>
    public bool IsCompleted => _completed;
    /// <summary>An advert is up, or one closed in this frame (its Escape must not also close what lies beneath).</summary>
    public bool TakesKeys => _showing || _closedFrame == Time.frameCount;

    private int _closedFrame = -1;
    private bool _closeRequested;

    /// <summary>Builds the screen on its own top-most canvas under <paramref name="parent"/>, hidden.</summary>
    public static HouseAdScreen Build(Transform parent)
    {
        var canvas = UIBuilder.Canvas("House Ad Canvas", SortingOrder, parent);
        var screen = canvas.gameObject.AddComponent<HouseAdScreen>();
        var window = UIBuilder.Empty(canvas, "AdWindow", UIRect.Fill);
        screen.window = window.gameObject;
        UIBuilder.Panel(window, "AdBackdrop", UIRect.Fill, new Color(0.035f, 0.045f, 0.07f, 1f), 0f);
        screen.accentBand = UIBuilder.Panel(window, "AdAccent", UIRect.Center(0f, -15f, 1920f, 870f), new Color(1f, 1f, 1f, 0.08f), 0f);
        screen.accentBand.raycastTarget = false;

        UISkin.Badge(window, "AdBadge", "AD", UIRect.At(UIAnchor.TopLeft, 40f, -40f, 90f, 54f), UISkin.Gold);
        UIBuilder.Label(window, "AdSponsor", "NEARMISS PRESENTS", UIRect.At(UIAnchor.TopLeft, 150f, -40f, 600f, 54f), UISkin.FontSmall,
            TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
        screen.countdown = UIBuilder.Label(window, "AdCountdown", "", UIRect.At(UIAnchor.Top, 0f, -36f, 800f, 64f), UISkin.FontBody,
            TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);

        screen.closeButton = UISkin.SecondaryButton(window, "AdClose", "CLOSE", UIRect.At(UIAnchor.TopRight, -40f, -30f, 260f, 80f), screen.RequestClose);
        screen.closeWarning = UIBuilder.Label(window, "AdCloseWarning", "NO REWARD IF CLOSED NOW", UIRect.At(UIAnchor.TopRight, -40f, -116f, 520f, 34f),
            UISkin.FontMin, TextAnchor.MiddleRight, UISkin.TextDim);

        screen.kicker = UIBuilder.Label(window, "AdKicker", "", UIRect.Center(0f, 380f, 1400f, 46f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
        screen.title = UIBuilder.Label(window, "AdTitle", "", UIRect.Center(0f, 300f, 1600f, 120f), 110, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold, shadow: true);
        screen.subtitle = UIBuilder.Label(window, "AdSubtitle", "", UIRect.Center(0f, 214f, 1600f, 52f), UISkin.FontBody, TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);
        // a soft light behind the picture, so a dark car stands out from the dark backdrop
        UIBuilder.Image(window, "AdSpot", UIRect.Center(0f, 0f, 1300f, 520f), Textures.Dot, new Color(1f, 1f, 1f, 0.22f));
        screen.picture = UIBuilder.Image(window, "AdPicture", UIRect.Center(0f, 10f, 1000f, 360f), null, raycastTarget: true, preserveAspect: true);
        // clicking the promotion is the advert's "clicked" notice; the keys never land on it
        var click = screen.picture.gameObject.AddComponent<Button>();
        click.navigation = new Navigation { mode = NavigationMode.None };
        click.onClick.AddListener(screen.Clicked);

        var stats = UIBuilder.Empty(window, "AdStats", UIRect.Center(0f, -212f, 1300f, 80f));
        screen.stats = stats.gameObject;
        screen.statNames = new Text[3];
        screen.statBars = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 440f;
            screen.statNames[i] = UIBuilder.Label(stats, "StatName" + i, "", UIRect.Center(x, 22f, 400f, 34f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
            screen.statBars[i] = UISkin.Bar(stats, "StatBar" + i, UIRect.Center(x, -16f, 400f, 20f), 0f);
            screen.statBars[i].interactable = false;
        }

        screen.offer = UIBuilder.Label(window, "AdOffer", "", UIRect.Center(0f, -300f, 1600f, 64f), UISkin.FontHeading, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
        var cta = UIBuilder.Panel(window, "AdCallToAction", UIRect.Center(0f, -392f, 760f, 76f), UISkin.Primary, 38f);
        cta.raycastTarget = false;
        screen.callToAction = UIBuilder.Label(cta, "Text", "", UIRect.Stretch(12f, 6f, 12f, 6f), UISkin.FontBody, TextAnchor.MiddleCenter, UISkin.PrimaryText, FontStyle.Bold);

        screen.progress = UIBuilder.Fill(window, "AdProgress", UIRect.At(UIAnchor.Bottom, 0f, 26f, 1840f, 14f), FillMethod.Horizontal, 0f,
            UISkin.Gold, new Color(1f, 1f, 1f, 0.12f));
        window.gameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Puts an advert on the screen. Returns false (showing nothing) while another one is up.
    /// <paramref name="seconds"/> is a video's length or an interstitial's delay before it can be closed.
    /// </summary>
    public bool Play(HouseAdCreative creative, bool rewarded, float seconds, IHouseAdViewer viewer)
    {
        if (_showing || window == null) return false;
        _viewer = viewer;
        _showing = true;
        _closeRequested = false;
        _opened = _completed = false;
        _rewarded = rewarded;
        _elapsed = 0f;
        _endCard = 0f;
        _shownSeconds = -1;
        _length = rewarded ? MathF.Max(1f, seconds) : 0f;
        _closeDelay = rewarded ? 0f : MathF.Max(0f, seconds);
        Fill(creative);
        if (closeButton != null) closeButton.gameObject.SetActive(rewarded);
        if (closeWarning != null) closeWarning.gameObject.SetActive(rewarded);
        if (progress != null) { progress.transform.parent!.gameObject.SetActive(rewarded); progress.fillAmount = 0f; }
        window.SetActive(true);
        Freeze();
        UpdateCountdown();
        return true;
    }

    private void Fill(HouseAdCreative c)
    {
        Set(kicker, c.kicker);
        Set(title, c.title);
        Set(subtitle, c.subtitle);
        Set(offer, c.offer);
        Set(callToAction, c.callToAction);
        var accent = Readable(c.accent);
        if (kicker != null) kicker.color = accent;
        if (accentBand != null) accentBand.color = accent.WithAlpha(0.1f);
        if (picture != null)
        {
            picture.sprite = c.picture;
            picture.gameObject.SetActive(c.picture != null);
        }
        bool hasStats = c.statNames.Length > 0;
        if (stats != null) stats.SetActive(hasStats);
        for (int i = 0; i < statNames.Length; i++)
        {
            bool on = i < c.statNames.Length && i < c.statValues.Length;
            statNames[i].gameObject.SetActive(on);
            statBars[i].gameObject.SetActive(on);
            if (!on) continue;
            statNames[i].text = c.statNames[i];
            statBars[i].SetValueWithoutNotify(Mathf.Clamp01(c.statValues[i]));
        }
    }

    protected override void Update()
    {
        if (!_showing) return;
        if (!_opened)
        {
            _opened = true;
            _viewer?.OnAdOpened();
            if (!_showing) return;
        }
        var ui = UISystem.Current;
        if (_closeRequested || (ui != null && ui.backPressedThisFrame && CanClose))
        {
            Close();
            return;
        }
        float dt = Time.unscaledDeltaTime;
        _elapsed += dt;
        if (_rewarded)
        {
            if (!_completed && _elapsed >= _length)
            {
                _completed = true;
                if (closeWarning != null) closeWarning.gameObject.SetActive(false);
                if (progress != null) progress.fillAmount = 1f;
                if (_savedFromKeys) SelectClose();
                _viewer?.OnVideoCompleted();
                if (!_showing) return;
            }
            if (_completed)
            {
                _endCard += dt;
                if (_endCard >= EndCardSeconds) { Close(); return; }
            }
            else if (progress != null) progress.fillAmount = _elapsed / _length;
        }
        else if (closeButton != null && !closeButton.gameObject.activeSelf && _elapsed >= _closeDelay)
        {
            closeButton.gameObject.SetActive(true);
            if (_savedFromKeys) SelectClose();
        }
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (countdown == null) return;
        if (_rewarded && _completed)
        {
            if (_shownSeconds != -2) countdown.text = "REWARD EARNED";
            _shownSeconds = -2;
            countdown.color = UISkin.Cash;
            return;
        }
        float left = _rewarded ? _length - _elapsed : _closeDelay - _elapsed;
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, left));
        if (!_rewarded && seconds <= 0)
        {
            if (_shownSeconds != 0) countdown.text = "";
            _shownSeconds = 0;
            return;
        }
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        countdown.color = UISkin.Text;
        countdown.SetNumber(seconds, _rewarded ? "REWARD IN " : "CLOSE IN ", " S");
    }

    private void SelectClose()
    {
        if (closeButton != null && closeButton.gameObject.activeInHierarchy) UISystem.Current?.SetSelectedGameObject(closeButton.gameObject, true);
    }

    /// <summary>
    /// The close button (or Escape): closes once closing is offered; a video closed before its end earns nothing.
    /// The advert leaves in the screen's own update, so its closed notice always comes from the same place.
    /// </summary>
    public void RequestClose()
    {
        if (CanClose) _closeRequested = true;
    }

    private void Clicked()
    {
        if (_showing) _viewer?.OnAdClicked();
    }

    private void Close()
    {
        if (!_showing) return;
        _showing = false;
        _closedFrame = Time.frameCount;
        if (window != null) window.SetActive(false);
        Unfreeze();
        var viewer = _viewer;
        _viewer = null;
        viewer?.OnAdClosed();
    }

    protected override void OnDestroy()
    {
        // the process ends with an advert up: the game's own state goes back as it was
        if (_showing) { _showing = false; Unfreeze(); }
    }

    // ---- the game stands still underneath ----

    private void Freeze()
    {
        _savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        _savedListenerPause = AudioListener.pause;
        AudioListener.pause = true;
        var music = Music();
        _savedMusicMute = music != null && music.mute;
        if (music != null) music.mute = true;

        var ui = UISystem.Current;
        _savedSelection = ui?.currentSelectedGameObject;
        _savedFromKeys = ui != null && ui.selectionFromNavigation;
        // nothing under the advert keeps the keys: Enter must not press a button it covers
        ui?.SetSelectedGameObject(null, false);
    }

    private void Unfreeze()
    {
        Time.timeScale = _savedTimeScale;
        AudioListener.pause = _savedListenerPause;
        var music = Music();
        if (music != null) music.mute = _savedMusicMute;
        var ui = UISystem.Current;
        var back = _savedSelection;
        _savedSelection = null;
        if (ui == null) return;
        if (back != null && !back.IsDestroyed && back.activeInHierarchy) ui.SetSelectedGameObject(back, _savedFromKeys);
        else ui.SetSelectedGameObject(null, false);
    }

    /// <summary>A colour light enough to read on the dark backdrop (a dark paint is lifted towards white).</summary>
    public static Color Readable(Color c)
    {
        float luma = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        return luma >= 0.45f ? c.WithAlpha(1f) : Color.Lerp(c, Color.white, Math.Clamp((0.45f - luma) / 0.45f + 0.25f, 0f, 0.75f)).WithAlpha(1f);
    }

    private static AudioSource? Music()
    {
        var manager = SoundManager.m_sInstnace;
        return manager != null && manager.IsAlive ? manager.m_BGM : null;
    }

    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
