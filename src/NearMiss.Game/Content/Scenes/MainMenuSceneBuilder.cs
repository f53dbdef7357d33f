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

        var canvas = ShellUI.Canvas("Launcher Canvas");
        var root = canvas.transform;
        var launcher = canvas.AddComponent<TX_Launcher>();

        ShellUI.Label(root, "Title", UIRect.At(UIAnchor.Top, 0f, -40f, 1200f, 140f), "NEARMISS", 110);
        launcher.cashText = ShellUI.Label(root, "Cash", UIRect.At(UIAnchor.TopRight, -40f, -40f, 500f, 80f), "", 56, TextAnchor.MiddleRight);

        launcher.playModeButtons = Row(root, "PlayMode", 330f, TX_Launcher.PlayModeNames, i => launcher.SelectPlayMode(i));
        launcher.modeRow = ShellUI.Node(root, "ModeRow", UIRect.Center(0f, 190f, 1600f, 220f));
        launcher.modeButtons = Row(launcher.modeRow.transform, "Mode", 60f, TX_Launcher.ModeNames, i => launcher.SelectMode(i));
        var scores = new Text[4];
        for (int i = 0; i < 4; i++)
            scores[i] = ShellUI.Label(launcher.modeRow.transform, "LastScore" + i, UIRect.Center((i - 1.5f) * 370f, -50f, 340f, 100f), "", 30);
        launcher.lastScoreTexts = scores;

        launcher.levelRow = ShellUI.Node(root, "LevelRow", UIRect.Center(0f, 190f, 1600f, 220f));
        ShellUI.Button(launcher.levelRow.transform, "LevelDown", UIRect.Center(-330f, 60f, 120f, 100f), "<", () => launcher.NextLevel(-1), 56);
        launcher.levelText = ShellUI.Label(launcher.levelRow.transform, "Level", UIRect.Center(0f, 60f, 500f, 100f), "", 56);
        ShellUI.Button(launcher.levelRow.transform, "LevelUp", UIRect.Center(330f, 60f, 120f, 100f), ">", () => launcher.NextLevel(1), 56);

        var sceneRow = Row(root, "Scene", -60f, TX_Launcher.SceneNames, i => launcher.SelectScene(GameScenes.FirstRaceIndex + i));
        launcher.sceneButtons = sceneRow;

        ShellUI.Button(root, "CarDown", UIRect.Center(-430f, -200f, 120f, 100f), "<", () => launcher.NextCar(-1), 56);
        launcher.carText = ShellUI.Label(root, "Car", UIRect.Center(0f, -200f, 700f, 100f), "", 48);
        ShellUI.Button(root, "CarUp", UIRect.Center(430f, -200f, 120f, 100f), ">", () => launcher.NextCar(1), 56);

        ShellUI.Button(root, "Start", UIRect.Center(0f, -360f, 520f, 130f), "START", launcher.Play, 64);

        var sound = ShellUI.Button(root, "Sound", UIRect.At(UIAnchor.BottomLeft, 40f, 40f, 240f, 90f), "SOUND", () => { }, 36);
        sound.gameObject.AddComponent(new SoundConfig { sprite = sound });
        var music = ShellUI.Button(root, "Music", UIRect.At(UIAnchor.BottomLeft, 300f, 40f, 240f, 90f), "MUSIC", () => { }, 36);
        music.gameObject.AddComponent(new MusicConfig { sprite = music });
    }

    private static Button[] Row(Transform parent, string name, float y, string[] captions, Action<int> onPick)
    {
        var buttons = new Button[captions.Length];
        float width = 340f, gap = 30f;
        float x0 = -(captions.Length - 1) * (width + gap) * 0.5f;
        for (int i = 0; i < captions.Length; i++)
        {
            int pick = i;
            buttons[i] = ShellUI.Button(parent, name + i, UIRect.Center(x0 + i * (width + gap), y, width, 100f), captions[i], () => onPick(pick), 40);
        }
        return buttons;
    }
}
