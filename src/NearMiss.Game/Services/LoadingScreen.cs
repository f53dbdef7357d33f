using System.Collections;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>
/// The start-up scene's loader: once the scene is up it fills the bar in ten steps, waits for the main menu to be
/// loaded, fades to black and lets the main menu replace the start-up scene.
/// </summary>
public sealed class LoadingScreen : Component
{
    public Text? m_TextLoadingPer;
    public Image? m_ImageLoadingBar;
    public Image? m_ImageFade;
    public GameObject? m_PanelLoading;
    public GameObject? m_PanelTapToStart;
    public GameObject? m_PreloadObj;

    public bool m_ready;
    public bool IsTap;
    public string m_NextScene = "2.MainMenu";
    public SceneLoadOperation? async;

    /// <summary>Every percentage the bar has shown, in order (read by tests and tools).</summary>
    public readonly List<string> shownTexts = new();

    protected override void OnEnable()
    {
        SceneManager.sceneLoaded += OnSceneLoaded;
        Log.Debug("LoadingScreen: listening for scene loads");
    }

    protected override void OnDisable()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        Log.Debug("LoadingScreen: stopped listening for scene loads");
    }

    protected override void Start()
    {
        m_ImageFade?.gameObject.SetActive(false);
        m_PanelLoading?.SetActive(false);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!isActiveAndEnabled) return;
        Log.Debug("OnSceneLoaded: " + scene.name);
        Log.Debug(mode.ToString());
        m_ready = true;
        StartRoutine(WaitThenLoad());
    }

    private IEnumerator WaitThenLoad()
    {
        yield return new WaitForSeconds(1f);
        m_PreloadObj?.SetActive(false);
        BeginLoading();
    }

    private void BeginLoading()
    {
        IsTap = true;
        m_PanelLoading?.SetActive(true);
        m_PanelTapToStart?.SetActive(false);
        m_NextScene = "2.MainMenu";
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        async = SceneManager.LoadSceneAsync(m_NextScene);
        async.allowSceneActivation = false;
        Color fade = m_ImageFade != null ? m_ImageFade.color : new Color(0f, 0f, 0f, 1f);
        SetText("0%");
        float progress = 0.1f;

        // the bar advances one step a frame, whatever the load itself is doing
        while (true)
        {
            if (m_ImageLoadingBar != null) m_ImageLoadingBar.fillAmount = progress;
            SetText(Math.Min(100, (int)(progress * 100f)) + "%");
            yield return null;
            if (progress > 1.0f) break;
            progress += 0.1f;
        }

        while (async.progress < 0.9f) yield return null;

        SetText("100%");
        m_ImageFade?.gameObject.SetActive(true);
        while (fade.a < 1f)
        {
            if (m_ImageFade == null) break;
            fade = m_ImageFade.color;
            m_ImageFade.color = new Color(fade.r, fade.g, fade.b, fade.a + 0.05f);
            yield return null;
        }

        async.allowSceneActivation = true;
    }

    private void SetText(string text)
    {
        shownTexts.Add(text);
        if (m_TextLoadingPer != null) m_TextLoadingPer.text = text;
    }
}
