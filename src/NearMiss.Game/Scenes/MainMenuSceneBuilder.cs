using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Showcase;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>
/// Builds "2.MainMenu": the garage stage with the chosen car turning on its turntable, and the launcher's panel
/// beside it (play mode, endless mode with its best score, campaign level, road, START); the car is picked under it.
/// </summary>
public static class MainMenuSceneBuilder
{
    // the launcher's panel hangs on the left edge; the car and its picker share the rest (UI units)
    private const float PanelInset = 40f, PanelWidth = 760f, ReservedLeft = PanelInset + PanelWidth;

    public static void Build()
    {
        var stage = GarageStage.Build(null);
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = stage.carSpot + new Vector3(-5.2f, 2.9f, -8.4f);
        var camera = (Camera)cameraObject.AddComponent(new Camera { backgroundColor = GarageStage.Background, fieldOfView = 40f, nearClipPlane = 0.2f, farClipPlane = 120f });

        var canvas = UIBuilder.Canvas("Launcher Canvas").gameObject;
        var root = canvas.transform;
        var launcher = canvas.AddComponent<GarageLauncher>();
        stage.root.AddComponent(new GarageShowcase
        {
            launcher = launcher,
            pivot = stage.display.transform,
            view = camera,
            focus = stage.carSpot + new Vector3(0f, 0.55f, 0f),
            reservedLeft = ReservedLeft,
        });

        UIBuilder.Label(root, "Title", "NEARMISS", UIRect.At(UIAnchor.TopLeft, 60f, -22f, 760f, 100f), UISkin.FontTitle, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold, shadow: true);
        launcher.cashText = UIBuilder.Label(root, "Cash", "", UIRect.At(UIAnchor.TopRight, -40f, -40f, 500f, 80f), 56, TextAnchor.MiddleRight, UISkin.Cash, FontStyle.Bold);

        // the launcher's panel in the bottom-left corner (clear of the title on short, wide windows); the car stands in
        // the space to its right; the sound and music switches sit under the cash
        var panel = UIBuilder.Panel(root, "LauncherPanel", UIRect.At(UIAnchor.BottomLeft, PanelInset, PanelInset, PanelWidth, 760f), new Color(0.06f, 0.075f, 0.1f, 0.82f), UISkin.Corner);
        Caption(panel, "PlayCaption", "PLAY", 340f);
        launcher.playModeButtons = Row(panel, "PlayMode", 285f, GarageLauncher.PlayModeNames, 228f, 84f, i => launcher.SelectPlayMode(i));

        launcher.modeRow = UIBuilder.Empty(panel, "ModeRow", UIRect.Center(0f, 85f, 720f, 300f)).gameObject;
        Caption(launcher.modeRow, "ModeCaption", "MODE", 130f);
        var modes = new Button[4];
        var scores = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            int pick = i;
            float x = (i % 2 - 0.5f) * 366f, y = i < 2 ? 78f : -38f;
            modes[i] = UIBuilder.Button(launcher.modeRow.transform, "Mode" + i, GarageLauncher.ModeNames[i], UIRect.Center(x, y, 354f, 80f), () => launcher.SelectMode(pick), UISkin.FontBody);
            scores[i] = UIBuilder.Label(launcher.modeRow.transform, "LastScore" + i, "", UIRect.Center(x, y - 56f, 354f, 32f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim);
        }
        launcher.modeButtons = modes;
        launcher.lastScoreTexts = scores;

        launcher.levelRow = UIBuilder.Empty(panel, "LevelRow", UIRect.Center(0f, 85f, 720f, 300f)).gameObject;
        Caption(launcher.levelRow, "LevelCaption", "LEVEL", 130f);
        UIBuilder.Button(launcher.levelRow.transform, "LevelDown", "<", UIRect.Center(-290f, 50f, 120f, 100f), () => launcher.NextLevel(-1), 56);
        launcher.levelText = UIBuilder.Label(launcher.levelRow.transform, "Level", "", UIRect.Center(0f, 50f, 440f, 100f), UISkin.FontHeading, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
        UIBuilder.Button(launcher.levelRow.transform, "LevelUp", ">", UIRect.Center(290f, 50f, 120f, 100f), () => launcher.NextLevel(1), 56);
        UISkin.SecondaryButton(launcher.levelRow.transform, "LevelList", "ALL LEVELS", UIRect.Center(0f, -70f, 400f, 80f), () => launcher.OpenLevelList(true));

        Caption(panel, "RoadCaption", "ROAD", -75f);
        launcher.sceneButtons = Row(panel, "Scene", -130f, GarageLauncher.SceneNames, 172f, 80f, i => launcher.SelectScene(GameScenes.FirstRaceIndex + i));

        UIBuilder.Button(panel, "Start", "START", UIRect.Center(0f, -280f, 712f, 120f), launcher.Play, 64);

        // the car picker under the car on show, centred in the space right of the panel at any window shape
        var carArea = UIBuilder.Empty(root, "CarArea", UIRect.Stretch(ReservedLeft, 0f, 0f, 0f));
        UIBuilder.Button(carArea, "CarDown", "<", UIRect.Center(-350f, -330f, 110f, 100f), () => launcher.NextCar(-1), 56);
        launcher.carText = UIBuilder.Label(carArea, "Car", "", UIRect.Center(0f, -312f, 560f, 76f), UISkin.FontHeading, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold, shadow: true);
        launcher.carDetailText = UIBuilder.Label(carArea, "CarDetail", "", UIRect.Center(0f, -372f, 560f, 44f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.TextDim);
        UIBuilder.Button(carArea, "CarUp", ">", UIRect.Center(350f, -330f, 110f, 100f), () => launcher.NextCar(1), 56);

        var sound = UIBuilder.Button(root, "Sound", "SOUND", UIRect.At(UIAnchor.TopRight, -280f, -130f, 220f, 84f), null, 34);
        sound.gameObject.AddComponent(new SoundConfig { sprite = sound });
        var music = UIBuilder.Button(root, "Music", "MUSIC", UIRect.At(UIAnchor.TopRight, -40f, -130f, 220f, 84f), null, 34);
        music.gameObject.AddComponent(new MusicConfig { sprite = music });

        // OPTIONS HOOK (moves into the garage's OPTION panel when the garage lands): a button under the sound and
        // music switches opens the options screen over the menu; the launcher holds back Enter while it shows
        var options = OptionsScreenBuilder.Build();
        UISkin.SecondaryButton(root, "Options", "OPTIONS", UIRect.At(UIAnchor.TopRight, -40f, -230f, 460f, 84f), options.Open);

        // last, so it covers everything else of the launcher
        BuildLevelList(root, launcher);

        // every button of the menu clicks
        foreach (var b in canvas.GetComponentsInChildren<Button>(true)) b.gameObject.AddComponent<ButtonSound>();
    }

    private static void Caption(Component parent, string name, string text, float y) =>
        UIBuilder.Label(parent, name, text, UIRect.Center(0f, y, 712f, 40f), UISkin.FontSmall, TextAnchor.MiddleLeft, UISkin.Accent, FontStyle.Bold);

    private static void Caption(GameObject parent, string name, string text, float y) => Caption(parent.transform, name, text, y);

    /// <summary>The level list over the launcher: 28 cells in seven columns, each with number, state and reward.</summary>
    private static void BuildLevelList(Transform root, GarageLauncher launcher)
    {
        var list = UIBuilder.Panel(root, "LevelListPanel", UIRect.Fill, new Color(0.03f, 0.04f, 0.06f, 1f), 0f);
        UISkin.Title(list, "Title", "SELECT LEVEL", UIRect.At(UIAnchor.Top, 0f, -30f, 1200f, 110f));
        int count = DataManager.MAX_LEVEL, columns = 7;
        float w = 236f, h = 176f, gap = 18f;
        var buttons = new Button[count];
        var states = new Text[count];
        var rewards = new Text[count];
        for (int i = 0; i < count; i++)
        {
            int pick = i, col = i % columns, row = i / columns;
            float x = (col - (columns - 1) * 0.5f) * (w + gap);
            float y = 300f - row * (h + gap);
            var cell = UIBuilder.Button(list, "LevelCell" + i, "", UIRect.Center(x, y, w, h), () => launcher.PickLevel(pick), UISkin.FontBody, UISkin.Secondary);
            UIBuilder.Label(cell, "Number", "LEVEL " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                UIRect.At(UIAnchor.Top, 0f, -12f, w - 16f, 50f), UISkin.FontBody, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
            rewards[i] = UIBuilder.Label(cell, "Reward", "", UIRect.Center(0f, -6f, w - 16f, 46f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
            states[i] = UIBuilder.Label(cell, "State", "", UIRect.At(UIAnchor.Bottom, 0f, 10f, w - 16f, 38f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);
            buttons[i] = cell;
        }
        UISkin.SecondaryButton(list, "CloseLevelList", "CLOSE", UIRect.At(UIAnchor.Bottom, 0f, 50f, 400f, UISkin.ButtonHeight), () => launcher.OpenLevelList(false));
        launcher.levelList = list.gameObject;
        launcher.levelButtons = buttons;
        launcher.levelStateTexts = states;
        launcher.levelRewardTexts = rewards;
        list.gameObject.SetActive(false);
    }

    private static Button[] Row(Component parent, string name, float y, string[] captions, float width, float height, Action<int> onPick)
    {
        var buttons = new Button[captions.Length];
        float gap = (712f - captions.Length * width) / Math.Max(1, captions.Length - 1);
        float x0 = -(captions.Length - 1) * (width + gap) * 0.5f;
        for (int i = 0; i < captions.Length; i++)
        {
            int pick = i;
            buttons[i] = UIBuilder.Button(parent, name + i, captions[i], UIRect.Center(x0 + i * (width + gap), y, width, height), () => onPick(pick), UISkin.FontBody);
        }
        return buttons;
    }
}
