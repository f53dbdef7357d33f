using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Showcase;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>
/// Builds "2.MainMenu", the garage: the showroom with the chosen car on the turntable and the orbiting camera, and
/// the menu's panels in a column on the left (main menu, cars with their upgrades, paint and wheels, campaign
/// levels, modes, roads, achievements, options, shop, loading) with the prompts over them. The cash and the shown
/// car's name, state and stat bars stay on screen on the right.
/// </summary>
public static partial class MainMenuSceneBuilder
{
    // the column of the panels hangs from the top-left corner (UI units of the 1920×1080 canvas)
    private const float ColumnInset = 40f, ColumnWidth = 760f, ColumnHeight = 1000f, WideColumn = 1120f;
    private const float Inner = ColumnWidth - 48f;
    private const float CardHeight = 372f;

    public static void Build()
    {
        var stage = GarageStage.Build(null);
        // the show cars stand on the turntable's top
        var floor = ContentObjects.Child(stage.root.transform, "Garage Floor Collider");
        floor.transform.position = new Vector3(0f, stage.carSpot.Y - 0.5f, 0f);
        floor.AddComponent(new BoxCollider { size = new Vector3(40f, 1f, 40f), materialName = "Asphalt" });
        var spawn = ContentObjects.Child(stage.root.transform, "Car Spawn Location");
        spawn.transform.position = stage.carSpot;
        // the car shows the camera its side and a little of its front
        spawn.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 1.58f);

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = stage.carSpot + new Vector3(-5.2f, 2.9f, -8.4f);
        cameraObject.AddComponent(new Camera { backgroundColor = GarageStage.Background, fieldOfView = 40f, nearClipPlane = 0.2f, farClipPlane = 120f });
        var focus = ContentObjects.Child(stage.root.transform, "Camera Target");
        focus.transform.position = stage.carSpot + new Vector3(0f, 0.55f, 0f);
        var orbit = (CameraRotate)cameraObject.AddComponent(new CameraRotate
        {
            target = focus.transform,
            minDistance = 6f,
            maxDistance = 15f,
            zoomSpeed = 600f,
            reservedLeft = ColumnInset + ColumnWidth,
            // lifted about half the card's height: the car stands clear of it without looking down on it steeply
            reservedBottom = (CardHeight + ColumnInset) * 0.5f,
        });

        var canvas = UIBuilder.Canvas("Garage Canvas");
        var root = canvas.transform;
        // the panel switcher outlives the scene (a later menu load's own switcher takes over): never on the canvas
        var gui = new GameObject("GUIManager").AddComponent<GUIManager>();
        var menu = (MainMenuHandler)canvas.gameObject.AddComponent(new MainMenuHandler { carSpawnLocation = spawn.transform, cameraRotate = orbit });
        var mods = (ModHandler)canvas.gameObject.AddComponent(new ModHandler { menuHandler = menu });

        // panels first (under everything that stays on screen), then the cash and the car card, then the prompts
        var panels = new List<ElementPanel>();
        ElementPanel Panel(PanelType type, float width)
        {
            var rt = UIBuilder.Empty(canvas, type.ToString() + "Panel", UIRect.Fill);
            var p = (ElementPanel)rt.gameObject.AddComponent(new ElementPanel { panelType = type });
            panels.Add(p);
            menu.panelWidth[type] = ColumnInset + width;
            return p;
        }
        BuildMainPanel(Panel(PanelType.MainMenu, 700f), menu);
        BuildCarPanel(Panel(PanelType.SelectCar, ColumnWidth), menu, mods);
        BuildModePanel(Panel(PanelType.SelectMode, ColumnWidth), menu);
        BuildRoadPanel(Panel(PanelType.SelectRoad, ColumnWidth), menu);
        BuildLevelPanel(Panel(PanelType.SelectLevel, ColumnWidth), menu);
        BuildAchievementPanel(Panel(PanelType.Achievement, WideColumn), menu);
        // the options screen has its own canvas over the garage; the OPTION panel opens it
        BuildOptionPanel(Panel(PanelType.Option, ColumnWidth), menu, OptionsScreenBuilder.Build());
        BuildShopPanel(Panel(PanelType.Shop, ColumnWidth), menu);
        BuildLoadingPanel(Panel(PanelType.Loading, 0f));
        gui.m_PanelPool = panels;

        BuildCash(root, menu);
        BuildCarCard(root, menu, mods);
        BuildPopups(canvas, menu);
        // last, so it covers everything else of the garage
        menu.leaderboards = LeaderboardPanelBuilder.Build(root);
        menu.fortuneWheel = FortuneWheelPanel.Build(root).GetComponent<OverlayPanel>();
        // the second network's watched videos: a wheel spin, or the car on show unlocked
        canvas.gameObject.AddComponent(new MenuVideoAdsManager { m_OnKarClaim = menu.UnlockAndSpawn });

        // every button of the menu clicks
        foreach (var b in canvas.GetComponentsInChildren<Button>(true))
            if (b.GetComponent<ButtonSound>() == null) b.gameObject.AddComponent<ButtonSound>();
        // the rows are made later and bring their own sound
    }

    // ---------------- shared pieces ----------------

    /// <summary>The panel's column: a dark box down the left side.</summary>
    private static Image Column(ElementPanel panel, float width = ColumnWidth) =>
        UIBuilder.Panel(panel, "Column", UIRect.At(UIAnchor.TopLeft, ColumnInset, -ColumnInset, width, ColumnHeight), new Color(0.06f, 0.075f, 0.1f, 0.86f), UISkin.Corner);

    /// <summary>BACK and the panel's title along the column's top.</summary>
    private static Button Header(Component column, string title, MainMenuHandler menu, float width = ColumnWidth)
    {
        var back = UISkin.SecondaryButton(column, "Back", "BACK", UIRect.At(UIAnchor.TopLeft, 24f, -24f, 170f, 80f), menu.Back);
        UIBuilder.Label(column, "Title", title, UIRect.At(UIAnchor.TopLeft, 220f, -24f, width - 244f, 80f), UISkin.FontHeading, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
        return back;
    }

    /// <summary>BOARDS in the top-right corner of the mode and level columns: the boards of the current choice.</summary>
    private static Button BoardsButton(Component column, MainMenuHandler menu) =>
        UISkin.SecondaryButton(column, "Boards", "BOARDS", UIRect.At(UIAnchor.TopLeft, ColumnWidth - 24f - 220f, -24f, 220f, 80f), menu.OpenLeaderboards);

    private static Text Small(Component parent, string name, string text, UIRect rect, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, int size = UISkin.FontSmall) =>
        UIBuilder.Label(parent, name, text, rect, size, align, color ?? UISkin.TextDim);

    /// <summary>A rectangle hanging from the parent's top-left corner (x right, y down from the top, UI units).</summary>
    private static UIRect TopLeft(float x, float y, float w, float h) => UIRect.At(UIAnchor.TopLeft, x, -y, w, h);

    /// <summary>A bar that only shows a value: not focusable, not draggable, drawn in full colour.</summary>
    private static Slider Bar(Component parent, string name, UIRect rect, Color fill, bool track)
    {
        var bar = UISkin.Bar(parent, name, rect, 0f, fill);
        bar.interactable = false;
        var colors = bar.colors;
        colors.disabledColor = Color.white;
        bar.colors = colors;
        bar.navigation = new Navigation { mode = NavigationMode.None };
        if (bar.targetGraphic is Image bg)
        {
            bg.raycastTarget = false;
            if (!track) bg.color = Color.clear;
        }
        return bar;
    }

    // ---------------- cash and car card ----------------

    private static void BuildCash(Transform root, MainMenuHandler menu)
    {
        var pill = UIBuilder.Panel(root, "CashPill", UIRect.At(UIAnchor.TopRight, -ColumnInset, -ColumnInset, 400f, 92f), new Color(0.06f, 0.075f, 0.1f, 0.86f), 46f);
        pill.raycastTarget = false;
        UIBuilder.Label(pill, "Dollar", "$", UIRect.At(UIAnchor.Left, 22f, 0f, 50f, 80f), UISkin.FontHeading, TextAnchor.MiddleCenter, UISkin.Cash, FontStyle.Bold);
        menu.currency = UIBuilder.Label(pill, "Cash", "", UIRect.Stretch(76f, 6f, 30f, 6f), UISkin.FontHeading, TextAnchor.MiddleLeft, UISkin.Cash, FontStyle.Bold);
    }

    private static void BuildCarCard(Transform root, MainMenuHandler menu, ModHandler mods)
    {
        var card = UIBuilder.Panel(root, "CarCard", UIRect.At(UIAnchor.BottomRight, -ColumnInset, ColumnInset, 680f, CardHeight), new Color(0.06f, 0.075f, 0.1f, 0.86f), UISkin.Corner);
        card.raycastTarget = false;
        menu.carNameText = UIBuilder.Label(card, "CarName", "", TopLeft(28f, 18f, 420f, 64f), UISkin.FontHeading, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
        menu.carKindText = Small(card, "CarKind", "", TopLeft(28f, 80f, 420f, 40f));
        menu.carStateText = UIBuilder.Label(card, "CarState", "", UIRect.At(UIAnchor.TopRight, -28f, -18f, 320f, 64f), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.Cash, FontStyle.Bold);
        menu.carIndexText = Small(card, "CarNumber", "", UIRect.At(UIAnchor.TopRight, -28f, -80f, 220f, 40f), null, TextAnchor.MiddleRight);

        string[] names = ["SPEED", "HANDLING", "BRAKE"];
        var current = new Slider[3];
        var max = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 140f + i * 60f;
            Small(card, "Stat" + i, names[i], TopLeft(28f, y, 200f, 44f), UISkin.Text);
            max[i] = Bar(card, "MaxBar" + i, TopLeft(220f, y + 10f, 300f, 24f), new Color(0.5f, 0.55f, 0.66f, 1f), track: true);
            current[i] = Bar(card, "Bar" + i, TopLeft(220f, y + 10f, 300f, 24f), UISkin.Accent, track: false);
        }
        mods.speedBar = current[0]; mods.handlingBar = current[1]; mods.brakeBar = current[2];
        mods.maxSpeedBar = max[0]; mods.maxHandlingBar = max[1]; mods.maxBrakeBar = max[2];
        mods.speedValue = Small(card, "SpeedValue", "", TopLeft(530f, 140f, 130f, 44f), UISkin.Text, TextAnchor.MiddleRight);
        Small(card, "BarKey", "LIGHT: NOW   GREY: FULLY UPGRADED", TopLeft(28f, 322f, 620f, 36f), null, TextAnchor.MiddleLeft, UISkin.FontMin);
    }
}
