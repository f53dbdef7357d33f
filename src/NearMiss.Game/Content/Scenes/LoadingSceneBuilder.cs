/*
 * Builds the loading scene from code: first the managers, then a camera, then a canvas with the
 * title, the tap prompt, the progress bar and a fade layer. Build passes these widgets to a
 * LoadingScreen component on the canvas, added last so that everything it refers to exists. Their
 * initial state is an empty bar, "0%" and a transparent fade.
 */
using NearMiss.Game.Services;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

/// <summary>Builds "1.Loading": the persistent managers, the frame-time monitor and the loading screen.</summary>
public static class LoadingSceneBuilder
{
    public static void Build()
    {
        CreatePersistentManagers();

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent(new Camera { backgroundColor = new Color(0.05f, 0.06f, 0.09f, 1f) });

        var canvas = ShellUI.Canvas("Loading Canvas");
        var root = canvas.transform;
        var preload = ShellUI.Label(root, "Preload", UIRect.Center(0f, 80f, 1400f, 200f), "NEARMISS", 140).gameObject;
        var tapToStart = ShellUI.Label(root, "TapToStart", UIRect.Center(0f, -200f, 900f, 80f), "", 40).gameObject;

        var panel = ShellUI.Node(root, "PanelLoading", UIRect.BottomBand(240f, 80f, 260f));
        ShellUI.Panel(panel.transform, "BarBack", UIRect.At(UIAnchor.Bottom, 0f, 0f, 1400f, 36f), new Color(1f, 1f, 1f, 0.15f));
        var bar = ShellUI.Panel(panel.transform, "Bar", UIRect.At(UIAnchor.Bottom, 0f, 0f, 1400f, 36f), new Color(1f, 0.6f, 0.1f, 1f));
        // A filled image shows a share of its full 1400 width, so progress is set through
        // fillAmount: 0.5 would show 700 units over the equally sized BarBack.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        var percent = ShellUI.Label(panel.transform, "Percent", UIRect.At(UIAnchor.Bottom, 0f, 60f, 600f, 90f), "0%", 64);

        // Created after the other widgets so that it draws over them. It starts with zero alpha,
        // and it takes no raycasts, so even when opaque it doesn't block input to what lies
        // beneath.
        var fade = ShellUI.Panel(root, "Fade", UIRect.Fill, new Color(0f, 0f, 0f, 0f));
        fade.raycastTarget = false;

        canvas.AddComponent(new LoadingScreen
        {
            m_TextLoadingPer = percent,
            m_ImageLoadingBar = bar,
            m_ImageFade = fade,
            m_PanelLoading = panel,
            m_PanelTapToStart = tapToStart,
            m_PreloadObj = preload,
        });
    }

    /// <summary>The managers that live for the whole process; copies made by a later load remove themselves.</summary>
    public static void CreatePersistentManagers()
    {
        GameServices.CreatePersistentManagers();
        // The property is read for its effect alone; the returned instance is discarded.
        _ = EventManager.instance;
        new GameObject("SoundManager").AddComponent<SoundManager>();
        new GameObject("AdsManager").AddComponent<AdsManager>();
        new GameObject("AdsCenterManager").AddComponent<AdsCenterManager>();
        new GameObject("FPSMonitor").AddComponent<FPSMonitor>();
    }
}
