using NearMiss.Game.Content.Audio;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>Builds "1.Loading": the persistent managers, the frame-time monitor and the loading screen.</summary>
public static class LoadingSceneBuilder
{
    public static void Build()
    {
        CreatePersistentManagers();

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent(new Camera { backgroundColor = new Color(0.05f, 0.06f, 0.09f, 1f) });

        var canvas = UIBuilder.Canvas("Loading Canvas").gameObject;
        var root = canvas.transform;
        var preload = UIBuilder.Label(root, "Preload", "NEARMISS", UIRect.Center(0f, 80f, 1400f, 200f), 140).gameObject;
        var tapToStart = UIBuilder.Label(root, "TapToStart", "", UIRect.Center(0f, -200f, 900f, 80f), 40).gameObject;

        var panel = UIBuilder.Empty(root, "PanelLoading", UIRect.BottomBand(240f, 80f, 260f)).gameObject;
        var bar = UIBuilder.Fill(panel.transform, "Bar", UIRect.At(UIAnchor.Bottom, 0f, 0f, 1400f, 36f), FillMethod.Horizontal, 0f,
            new Color(1f, 0.6f, 0.1f, 1f), new Color(1f, 1f, 1f, 0.15f));
        var percent = UIBuilder.Label(panel.transform, "Percent", "0%", UIRect.At(UIAnchor.Bottom, 0f, 60f, 600f, 90f), 64);

        var fade = UIBuilder.Panel(root, "Fade", UIRect.Fill, new Color(0f, 0f, 0f, 0f), 0f);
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
        FacebookManager.DialogFactory = SignInDialogBuilder.Build;
        GameServices.CreatePersistentManagers();
        _ = EventManager.instance;
        // the soundtracks live only here (the gameplay settings' lists stay empty, so a run makes no second source);
        // they compose on worker threads meanwhile, and the first one played waits for its own at most
        SoundLibrary.LoadMusicInBackground();
        new GameObject("SoundManager").AddComponent(new SoundManager { m_BGMClip = SoundLibrary.MenuMusic, m_BGMInGameClip = SoundLibrary.RunMusic });
        new GameObject("AdsManager").AddComponent<AdsManager>();
        // the mediation controller waits inactive under the advert centre, which starts it
        var center = new GameObject("AdsCenterManager");
        var mediation = new GameObject("IronSourceMediationController");
        mediation.transform.SetParent(center.transform, false);
        mediation.SetActive(false);
        var controller = (IronSourceMediationController)mediation.AddComponent(new IronSourceMediationController { Android_Key = GameSettings.Current.adsApplicationKey });
        center.AddComponent(new AdsCenterManager { m_IronsourceMediationController = controller });
        new GameObject("FPSMonitor").AddComponent<FPSMonitor>();
        new GameObject("Watermark").AddComponent<Watermark>();
        // the player's stored options (volumes, display, quality, controls, keys) take effect from the first frame
        PlayerOptions.ApplyAll();
        DriverControlsOption.Apply();
        _ = KeyBindings.Current;
    }
}
