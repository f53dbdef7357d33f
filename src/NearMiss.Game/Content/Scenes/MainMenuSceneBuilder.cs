/*
 * Builds the main menu scene: a camera, a canvas with a TX_Launcher on it, and the controls that
 * drive that launcher. Buttons call the launcher's methods, while the texts, rows and button
 * arrays it has to reach are stored in its fields. Row lays out each horizontal group of choices,
 * and BuildLevelList adds the full-screen level picker. The launcher is created before the widgets
 * because their callbacks capture it, and the level list comes last so that it covers the rest.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Services;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

/// <summary>Builds "2.MainMenu": for now the plain launcher over a backdrop.</summary>
public static class MainMenuSceneBuilder
{
    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.AddComponent(new Camera { backgroundColor = new Color(0.08f, 0.1f, 0.16f, 1f) });

        var canvas = UIBuilder.Canvas("Launcher Canvas").gameObject;
        var root = canvas.transform;
        var launcher = canvas.AddComponent<TX_Launcher>();

        UIBuilder.Label(root, "Title", "NEARMISS", UIRect.At(UIAnchor.Top, 0f, -20f, 1200f, 120f), 100);
        launcher.cashText = UIBuilder.Label(root, "Cash", "", UIRect.At(UIAnchor.TopRight, -40f, -40f, 500f, 80f), 56, TextAnchor.MiddleRight);

        // The index passed to the callback is the caption's position in the names array, so the
        // order of the names decides which mode a button selects.
        launcher.playModeButtons = Row(root, "PlayMode", 330f, TX_Launcher.PlayModeNames, i => launcher.SelectPlayMode(i));
        launcher.modeRow = UIBuilder.Empty(root, "ModeRow", UIRect.Center(0f, 150f, 1600f, 220f)).gameObject;
        launcher.modeButtons = Row(launcher.modeRow.transform, "Mode", 60f, TX_Launcher.ModeNames, i => launcher.SelectMode(i));
        var scores = new Text[4];
        // Four columns 370 apart, centred on zero: -555, -185, 185 and 555. Row uses the same
        // pitch (340 + 30), so each score stands under its button when there are four modes.
        for (int i = 0; i < 4; i++)
            scores[i] = UIBuilder.Label(launcher.modeRow.transform, "LastScore" + i, "", UIRect.Center((i - 1.5f) * 370f, -40f, 340f, 80f), 30);
        launcher.lastScoreTexts = scores;

        // Takes the same rectangle as ModeRow, so the two would overlap if both were shown. The
        // launcher holds both objects and can switch between them.
        launcher.levelRow = UIBuilder.Empty(root, "LevelRow", UIRect.Center(0f, 150f, 1600f, 220f)).gameObject;
        UIBuilder.Button(launcher.levelRow.transform, "LevelDown", "<", UIRect.Center(-330f, 60f, 120f, 100f), () => launcher.NextLevel(-1), 56);
        launcher.levelText = UIBuilder.Label(launcher.levelRow.transform, "Level", "", UIRect.Center(0f, 60f, 500f, 100f), 56);
        UIBuilder.Button(launcher.levelRow.transform, "LevelUp", ">", UIRect.Center(330f, 60f, 120f, 100f), () => launcher.NextLevel(1), 56);
        UISkin.SecondaryButton(launcher.levelRow.transform, "LevelList", "ALL LEVELS", UIRect.Center(0f, -50f, 400f, 80f), () => launcher.OpenLevelList(true));

        // Button 0 stands for the first race scene, hence the offset: the callback passes a scene
        // index, and SceneNames must follow the order of the race scenes.
        var sceneRow = Row(root, "Scene", -60f, TX_Launcher.SceneNames, i => launcher.SelectScene(GameScenes.FirstRaceIndex + i));
        launcher.sceneButtons = sceneRow;

        UIBuilder.Button(root, "CarDown", "<", UIRect.Center(-430f, -200f, 120f, 100f), () => launcher.NextCar(-1), 56);
        launcher.carText = UIBuilder.Label(root, "Car", "", UIRect.Center(0f, -200f, 700f, 100f), 48);
        UIBuilder.Button(root, "CarUp", ">", UIRect.Center(430f, -200f, 120f, 100f), () => launcher.NextCar(1), 56);

        UIBuilder.Button(root, "Start", "START", UIRect.Center(0f, -360f, 520f, 130f), launcher.Play, 64);

        // No click callback is passed here or for the music button; each is handed to the config
        // component on its own object instead.
        var sound = UIBuilder.Button(root, "Sound", "SOUND", UIRect.At(UIAnchor.BottomLeft, 40f, 40f, 240f, 90f), null, 36);
        sound.gameObject.AddComponent(new SoundConfig { sprite = sound });
        var music = UIBuilder.Button(root, "Music", "MUSIC", UIRect.At(UIAnchor.BottomLeft, 300f, 40f, 240f, 90f), null, 36);
        music.gameObject.AddComponent(new MusicConfig { sprite = music });

        // last, so it covers everything else of the launcher
        BuildLevelList(root, launcher);
    }

    /// <summary>The level list over the launcher: 28 cells in seven columns, each with number, state and reward.</summary>
    private static void BuildLevelList(Transform root, TX_Launcher launcher)
    {
        var list = UIBuilder.Panel(root, "LevelListPanel", UIRect.Fill, new Color(0.03f, 0.04f, 0.06f, 1f), 0f);
        UISkin.Title(list, "Title", "SELECT LEVEL", UIRect.At(UIAnchor.Top, 0f, -30f, 1200f, 110f));
        // The level count sizes the three arrays and the grid. Rows are added downwards as needed,
        // but the cell size is fixed, so a higher count makes the grid taller.
        int count = DataManager.MAX_LEVEL, columns = 7;
        float w = 236f, h = 176f, gap = 18f;
        var buttons = new Button[count];
        var states = new Text[count];
        var rewards = new Text[count];
        for (int i = 0; i < count; i++)
        {
            // The callback needs its own copy of the index: a lambda captures the loop variable
            // itself, so every cell would otherwise pick the value left after the loop.
            int pick = i, col = i % columns, row = i / columns;
            // Centres the columns on zero with a pitch of 254: column 0 is at -762, column 3 at 0
            // and column 6 at 762. Rows step down by 194 from 300, so level index 8 (column 1, row
            // 1) lands at -508, 106.
            float x = (col - (columns - 1) * 0.5f) * (w + gap);
            float y = 300f - row * (h + gap);
            var cell = UIBuilder.Button(list, "LevelCell" + i, "", UIRect.Center(x, y, w, h), () => launcher.PickLevel(pick), UISkin.FontBody, UISkin.Secondary);
            // The caption counts from 1, while PickLevel gets the index counting from 0.
            UIBuilder.Label(cell, "Number", "LEVEL " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                UIRect.At(UIAnchor.Top, 0f, -12f, w - 16f, 50f), UISkin.FontBody, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
            rewards[i] = UIBuilder.Label(cell, "Reward", "", UIRect.Center(0f, -6f, w - 16f, 46f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
            states[i] = UIBuilder.Label(cell, "State", "", UIRect.At(UIAnchor.Bottom, 0f, 10f, w - 16f, 38f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);
            buttons[i] = cell;
        }
        UISkin.SecondaryButton(list, "CloseLevelList", "CLOSE", UIRect.At(UIAnchor.Bottom, 0f, 50f, 400f, UISkin.ButtonHeight), () => launcher.OpenLevelList(false));
        launcher.levelList = list.gameObject;
        // The three arrays run in parallel: the same index gives the button, state and reward of
        // one level.
        launcher.levelButtons = buttons;
        launcher.levelStateTexts = states;
        launcher.levelRewardTexts = rewards;
        // Starts hidden; the ALL LEVELS and CLOSE buttons ask the launcher to open and close it.
        list.gameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the buttons in caption order, each reporting its own index to onPick. An empty
    /// caption array gives an empty row.
    /// </summary>
    private static Button[] Row(Transform parent, string name, float y, string[] captions, Action<int> onPick)
    {
        var buttons = new Button[captions.Length];
        float width = 340f, gap = 30f;
        // Centre of the first button, chosen so that the row is centred: three captions give -370,
        // 0 and 370, a single one gives 0.
        float x0 = -(captions.Length - 1) * (width + gap) * 0.5f;
        for (int i = 0; i < captions.Length; i++)
        {
            // A copy per button, for the same reason as in the level grid: the lambda would
            // otherwise see the final loop value.
            int pick = i;
            buttons[i] = UIBuilder.Button(parent, name + i, captions[i], UIRect.Center(x0 + i * (width + gap), y, width, 100f), () => onPick(pick), 40);
        }
        return buttons;
    }
}
