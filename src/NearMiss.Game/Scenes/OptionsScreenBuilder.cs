/*
 * Lays out every options tab in code and wires each control to the setting it edits. Build makes
 * the root, tabs and empty pages first, then one method per page fills its page through the row
 * helpers at the bottom. Controls keep no copy of a setting: clicks and drags write through
 * delegates, and most rows add a closure to screen.refreshers that reads the setting back into
 * colours and captions. Until those closures run, switches read OFF and slider values are blank.
 * The finished screen is handed back inactive.
 */
using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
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

/// <summary>
/// Builds the options screen (1920×1080 units) on its own canvas: tabs for sound, display, controls, keys and
/// camera, a row per setting (its name on the left, its control on the right, every switch reading ON or OFF),
/// BACK at the bottom and the dialog that keeps or undoes a full-screen change. It starts hidden; open it with
/// <see cref="OptionsScreen.Open"/>.
/// </summary>
public static class OptionsScreenBuilder
{
    /// <summary>
    /// The index is shared: tab i, page i and the fill calls in Build must keep this order. The
    /// first word of a name also names the page object, so CAMERA &amp; ACCESS becomes PageCAMERA,
    /// and first words should differ.
    /// </summary>
    public static readonly string[] PageNames = ["SOUND", "DISPLAY", "CONTROLS", "KEYS", "CAMERA & ACCESS"];

    /// <summary>
    /// Eight rows of 92 make 736, which just fits the page height of 740, so rows 0 to 7 are
    /// usable.
    /// </summary>
    private const float RowHeight = 92f, LabelWidth = 560f, PageWidth = 1720f, PageHeight = 740f;
    /// <summary>
    /// Controls start at 560 + 40 = 600 and have 1720 - 600 = 1120 units up to the page's right
    /// edge.
    /// </summary>
    private const float ControlX = LabelWidth + 40f, ControlWidth = PageWidth - ControlX;
    // rows of the key page: eight a column leave room for the message line above BACK
    private const float KeyRowPitch = 70f;

    public static OptionsScreen Build(int sortingOrder = 60)
    {
        var canvas = UIBuilder.Canvas("Options Canvas", sortingOrder);
        var root = canvas.gameObject;
        var screen = (OptionsScreen)root.AddComponent(new OptionsScreen());
        // With closesOnBack false, OverlayPanel.Update ignores the back key, so closing is left to
        // the screen's own code. The panel still counts in OverlayPanel.AnyOpen and TakesKeys,
        // which keeps the keys from the menu underneath while the options are open.
        screen.overlay = (OverlayPanel)root.AddComponent(new OverlayPanel { closesOnBack = false });
        // Made before the other widgets so that they draw over it; its alpha of 1 hides whatever
        // lies behind the screen.
        UIBuilder.Panel(canvas, "Backdrop", UIRect.Fill, new Color(0.03f, 0.04f, 0.06f, 1f), 0f);
        UISkin.Title(canvas, "Title", "OPTIONS", UIRect.At(UIAnchor.Top, 0f, -24f, 1200f, 100f));

        var tabs = new Button[PageNames.Length];
        // Centres the row of tabs: five tabs with a pitch of 340 give x0 = -4 * 340 / 2 = -680, so
        // they sit at -680, -340, 0, 340 and 680.
        float tabW = 320f, gap = 20f, x0 = -(PageNames.Length - 1) * (tabW + gap) * 0.5f;
        for (int i = 0; i < PageNames.Length; i++)
        {
            // Each click handler needs its own copy. A for loop has a single i, so handlers that
            // captured it would all see its final value, 5, which is past the last page.
            int pick = i;
            tabs[i] = UIBuilder.Button(canvas, "Tab" + i, PageNames[i], UIRect.At(UIAnchor.Top, x0 + i * (tabW + gap), -140f, tabW, 80f),
                () => screen.ShowPage(pick), UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
        }
        screen.tabs = tabs;

        var pages = new GameObject[PageNames.Length];
        for (int i = 0; i < pages.Length; i++)
            pages[i] = UIBuilder.Empty(canvas, "Page" + PageNames[i].Split(' ')[0], UIRect.At(UIAnchor.Top, 0f, -250f, PageWidth, PageHeight)).gameObject;
        screen.pages = pages;

        // The indexes here are written by hand and must follow PageNames; moving a name without
        // moving its call would put the controls under the wrong tab.
        SoundPage(screen, pages[0].transform);
        DisplayPage(screen, pages[1].transform);
        ControlsPage(screen, pages[2].transform);
        KeysPage(screen, pages[3].transform, canvas);
        CameraPage(screen, pages[4].transform);

        UISkin.PrimaryButton(canvas, "Back", "BACK", UIRect.At(UIAnchor.Bottom, 0f, 36f, 420f, UISkin.ButtonHeight), screen.Close);

        // the trial of a display change covers everything else
        var dialog = UIBuilder.Panel(canvas, "ConfirmDisplay", UIRect.Fill, new Color(0f, 0f, 0f, 0.8f), 0f);
        var box = UISkin.PanelBox(dialog, "Box", UIRect.Center(0f, 0f, 1200f, 380f), light: true);
        screen.confirmText = UIBuilder.Label(box, "Question", "", UIRect.At(UIAnchor.Top, 0f, -40f, 1120f, 120f), UISkin.FontHeading, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
        UISkin.PrimaryButton(box, "KeepDisplay", "KEEP", UIRect.At(UIAnchor.Bottom, -230f, 50f, 400f, UISkin.ButtonHeight), () => screen.EndTrial(true));
        UISkin.SecondaryButton(box, "RevertDisplay", "GO BACK", UIRect.At(UIAnchor.Bottom, 230f, 50f, 400f, UISkin.ButtonHeight), () => screen.EndTrial(false));
        screen.confirmDialog = dialog.gameObject;
        // Hidden on its own, apart from the root, so that opening the options does not bring up
        // the question as well.
        dialog.gameObject.SetActive(false);

        // Runs after all the pages are built so that it catches their buttons too. Passing true
        // includes inactive objects, which the dialog's two buttons need because the dialog is
        // already off; the null check keeps a button that has a ButtonSound from getting a second
        // one.
        foreach (var b in root.GetComponentsInChildren<Button>(true))
            if (b.GetComponent<ButtonSound>() == null) b.gameObject.AddComponent<ButtonSound>();
        // Must come last but for the return: OverlayPanel.Open does nothing while its object is
        // active, so a root left on would count as already open.
        root.SetActive(false);
        return screen;
    }

    // ---------------- pages ----------------

    private static void SoundPage(OptionsScreen screen, Transform page)
    {
        // No flip is passed here or for the music: the config component added to the button
        // handles the click, while the switch only reads the state back. A state of 1 reads as ON,
        // any other value as OFF.
        var sound = Switch(screen, page, 0, "SOUND EFFECTS", () => GameManager.Instance.GetSoundState() == 1, null);
        sound.gameObject.AddComponent(new SoundConfig { sprite = sound, label = sound.GetComponentInChildren<Text>() });
        var music = Switch(screen, page, 1, "MUSIC", () => GameManager.Instance.GetMusicState() == 1, null);
        music.gameObject.AddComponent(new MusicConfig { sprite = music, label = music.GetComponentInChildren<Text>() });
        PercentSlider(screen, page, 2, "MASTER VOLUME", 0, 100, () => PlayerOptions.MasterVolume, v => PlayerOptions.MasterVolume = v);
        PercentSlider(screen, page, 3, "MUSIC VOLUME", 0, 100, () => PlayerOptions.MusicVolume, v => PlayerOptions.MusicVolume = v);
        PercentSlider(screen, page, 4, "EFFECTS VOLUME", 0, 100, () => PlayerOptions.EffectsVolume, v => PlayerOptions.EffectsVolume = v);
    }

    private static void DisplayPage(OptionsScreen screen, Transform page)
    {
        // The click asks for the opposite of what the screen does now, and goes through
        // TryFullScreen instead of setting the mode, so that the change can be kept or undone in
        // the dialog.
        Switch(screen, page, 0, "FULL SCREEN", () => Screen.fullScreen, () => screen.TryFullScreen(!Screen.fullScreen));
        // Shows the state in force on the screen, while the click flips the stored option; the
        // caption turns once the stored value has reached Screen.vSync.
        Switch(screen, page, 1, "VSYNC", () => Screen.vSync, () => PlayerOptions.VSync = !PlayerOptions.VSync);
        // Captions stand at the same index as their caps, so the index that Choice hands back can
        // be used on FrameCaps directly. A cap of 0 is shown as OFF.
        var caps = new string[PlayerOptions.FrameCaps.Length];
        for (int i = 0; i < caps.Length; i++)
            caps[i] = PlayerOptions.FrameCaps[i] == 0 ? "OFF" : PlayerOptions.FrameCaps[i].ToString(CultureInfo.InvariantCulture);
        // IndexOf gives -1 when the stored cap is not in the list, and then no button is lit.
        Choice(screen, page, 2, "FRAME CAP (FPS)", caps, () => Array.IndexOf(PlayerOptions.FrameCaps, PlayerOptions.FrameCap), i => PlayerOptions.FrameCap = PlayerOptions.FrameCaps[i]);
        PercentSlider(screen, page, 3, "UI SCALE", PlayerOptions.MinUIScale, PlayerOptions.MaxUIScale, () => PlayerOptions.UIScale, v => PlayerOptions.UIScale = v, step: 5);

        Label(page, 4, "QUALITY");
        var row = Row(page, 4);
        int n = QualitySettings.presets.Count;
        // The n buttons and the n - 1 gaps of 12 fill the control width exactly: three presets
        // would give (1120 - 24) / 3, about 365 each.
        float w = (ControlWidth - (n - 1) * 12f) / n;
        for (int i = 0; i < n; i++)
        {
            var b = UIBuilder.Button(row, "Quality" + i, QualitySettings.names[i].ToUpperInvariant(), UIRect.At(UIAnchor.Left, i * (w + 12f), 0f, w, 76f), null, UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
            // The preset's index is cast straight to a Level, so the presets, their names and the
            // enum must share one order. The cast is unchecked and would accept an index that has
            // no Level.
            b.gameObject.AddComponent(new GraphicsLevel { _graphicsLevel = (GraphicsLevel.Level)i, button = b });
        }

        var aa = Switch(screen, page, 5, "ANTI-ALIASING", () => PlayerOptions.AntiAliasing, () => PlayerOptions.AntiAliasing = !PlayerOptions.AntiAliasing, width: 260f);
        var aaNote = UIBuilder.Label(aa.transform.parent!, "Note", "", UIRect.At(UIAnchor.Left, 290f, 0f, ControlWidth - 290f, 76f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.TextDim);
        // The switch shows the stored choice and this note the state of the running window, so the
        // two can differ after a click until the next start.
        screen.refreshers.Add(() => aaNote.text = "4× MULTISAMPLING, FROM THE NEXT START (THIS WINDOW: " + (PlayerOptions.AntiAliasingNow ? "ON" : "OFF") + ")");

        Label(page, 6, "IMAGE EFFECTS");
        var effects = Row(page, 6);
        var bloom = UIBuilder.Button(effects, "Bloom", "BLOOM", UIRect.At(UIAnchor.Left, 0f, 0f, 380f, 76f), null, UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
        bloom.gameObject.AddComponent(new ImageEffectsBloom { sprite = bloom, label = bloom.GetComponentInChildren<Text>() });
        var lights = UIBuilder.Button(effects, "HQLights", "HQ LIGHTS", UIRect.At(UIAnchor.Left, 400f, 0f, 380f, 76f), null, UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
        lights.gameObject.AddComponent(new ImageEffectsLights { sprite = lights, label = lights.GetComponentInChildren<Text>() });
        UIBuilder.Label(effects, "Note", "STORED CHOICES: THE RENDERER DRAWS NO BLOOM", UIRect.At(UIAnchor.Left, 800f, 0f, ControlWidth - 800f, 76f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.TextDim);
    }

    private static void ControlsPage(OptionsScreen screen, Transform page)
    {
        Label(page, 0, "DRIVE WITH");
        var row = Row(page, 0);
        // Buttons come from the enum, so a new driver control gets one here without further layout
        // work, and all of them grow narrower to make room.
        var choices = Enum.GetValues<DriverControls>();
        float w = (ControlWidth - (choices.Length - 1) * 12f) / choices.Length;
        for (int i = 0; i < choices.Length; i++)
        {
            // Declared inside the loop, so the click handler and the refresher below each keep the
            // value of their own button.
            var c = choices[i];
            var b = UIBuilder.Button(row, "Controls" + c, DriverControlsOption.Name(c), UIRect.At(UIAnchor.Left, i * (w + 12f), 0f, w, 76f),
                () => { DriverControlsOption.Choose(c); screen.Refresh(); }, UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
            if (c is DriverControls.Buttons or DriverControls.Tilt)
            {
                // the touch scheme's own choice, marked under the button
                var mark = UIBuilder.Panel(b, "Mark", UIRect.At(UIAnchor.Bottom, 0f, 6f, w - 40f, 8f), UISkin.Track, 4f);
                var selector = (ControllerTypeSelector)b.gameObject.AddComponent(new ControllerTypeSelector
                {
                    _controllerType = c == DriverControls.Tilt ? ControllerTypeSelector.ControllerType.accelerometer : ControllerTypeSelector.ControllerType.keypad,
                    sprite = mark,
                });
                // Added beside the handler given at creation: a click on one of these two buttons
                // both chooses the driver control and sets the touch scheme.
                b.onClick.AddListener(selector.OnClick);
                // choosing the keyboard or the wheel takes the mark away
                screen.refreshers.Add(selector.Refresh);
            }
            var image = (Image)b.targetGraphic!;
            var caption = b.GetComponentInChildren<Text>(true)!;
            // Compares with the current choice at each refresh instead of remembering the click,
            // so a choice made elsewhere shows up as well and the previous button loses its
            // colour.
            screen.refreshers.Add(() =>
            {
                bool chosen = DriverControlsOption.Current == c;
                image.color = chosen ? UISkin.Primary : UISkin.Secondary;
                caption.color = chosen ? UISkin.PrimaryText : UISkin.SecondaryText;
            });
        }
        UIBuilder.Label(page, "ControlsHint", "TILT STEERS WITH A GAMEPAD'S LEFT STICK WHERE THERE IS NO TILT SENSOR; WITH A MOUSE THE RIGHT BUTTON HOLDS THE GAS",
            UIRect.At(UIAnchor.Top, 0f, -RowHeight - 6f, PageWidth, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim);

        // Starts the device table at -147.2, below the hint, which ends at -138. Its three columns
        // begin at 600, 1000 and 1400, and the last takes the remaining 320 units.
        float top = -RowHeight * 1.6f;
        const float column = 400f;
        UIBuilder.Label(page, "SensCaption", "STEERING SENSITIVITY", UIRect.At(UIAnchor.TopLeft, ControlX, top, column, 40f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.Accent, FontStyle.Bold);
        UIBuilder.Label(page, "DeadCaption", "DEAD ZONE", UIRect.At(UIAnchor.TopLeft, ControlX + column, top, column, 40f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.Accent, FontStyle.Bold);
        UIBuilder.Label(page, "PreviewCaption", "LIVE PREVIEW", UIRect.At(UIAnchor.TopLeft, ControlX + 2 * column, top, ControlWidth - 2 * column, 40f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.Accent, FontStyle.Bold);
        var devices = Enum.GetValues<SteeringDevice>();
        for (int i = 0; i < devices.Length; i++)
        {
            var d = devices[i];
            // Rows run down from -197.2 in steps of 110. A fifth device would end at -717.2, still
            // inside the page's 740; a sixth would not fit.
            float y = top - 50f - i * 110f;
            UIBuilder.Label(page, "Device" + d, d.ToString().ToUpperInvariant(), UIRect.At(UIAnchor.TopLeft, 0f, y, LabelWidth, 80f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
            SliderAt(screen, page, "Sensitivity" + d, ControlX, y, column - 30f, 50, 200, 5, () => PlayerOptions.SteerSensitivity(d), v => PlayerOptions.SetSteerSensitivity(d, v));
            if (d != SteeringDevice.Keyboard)
                SliderAt(screen, page, "DeadZone" + d, ControlX + column, y, column - 30f, 0, 40, 1, () => PlayerOptions.SteerDeadZone(d), v => PlayerOptions.SetSteerDeadZone(d, v));
            else
                UIBuilder.Label(page, "DeadZoneKeyboard", "KEYS HAVE NO DEAD ZONE", UIRect.At(UIAnchor.TopLeft, ControlX + column, y, column - 30f, 80f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.TextDim);
            // The strip is 40 high in a row of 80, so 20 units down centres it beside the sliders.
            var preview = UIBuilder.Empty(page, "Preview" + d, UIRect.At(UIAnchor.TopLeft, ControlX + 2 * column, y - 20f, ControlWidth - 2 * column, 40f));
            preview.gameObject.AddComponent(new SteeringPreview { device = d, raycastTarget = false });
        }
    }

    private static void KeysPage(OptionsScreen screen, Transform page, Canvas canvas)
    {
        // The slot table is sized from KeyBindings and filled by the loops below, first index the
        // action, second the slot. The panel owns the captions and the capture of a new key; this
        // method only places the buttons.
        int actions = KeyBindings.ActionCount;
        var slots = new Button[actions, KeyBindings.Slots];
        var panel = (KeyBindingPanel)page.gameObject.AddComponent(new KeyBindingPanel { canvas = canvas });
        // Rounds up, so an odd count puts the extra action in the left column: 15 actions split
        // into 8 and 7.
        int perColumn = (actions + 1) / 2;
        // Each column is 840 wide; after the name and three gaps of 10, each slot gets 430 / 3,
        // about 143. The 3 and the three headings below are fixed, so a change to
        // KeyBindings.Slots needs this layout changed with it.
        float colW = PageWidth / 2f - 20f, nameW = 380f, slotW = (colW - nameW - 3 * 10f) / 3f;
        for (int c = 0; c < 2; c++)
        {
            float x = c * (colW + 40f);
            UIBuilder.Label(page, "KeyHead" + c, "KEY", UIRect.At(UIAnchor.TopLeft, x + nameW + 10f, 0f, slotW, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.Accent, FontStyle.Bold);
            UIBuilder.Label(page, "AltHead" + c, "OR KEY", UIRect.At(UIAnchor.TopLeft, x + nameW + 20f + slotW, 0f, slotW, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.Accent, FontStyle.Bold);
            UIBuilder.Label(page, "PadHead" + c, "GAMEPAD", UIRect.At(UIAnchor.TopLeft, x + nameW + 30f + 2 * slotW, 0f, slotW, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.Accent, FontStyle.Bold);
        }
        for (int a = 0; a < actions; a++)
        {
            // Fills the left column from top to bottom, then the right: with eight per column,
            // action 7 is the last on the left and action 8 is column 1, row 0.
            int col = a / perColumn, row = a % perColumn;
            float x = col * (colW + 40f), y = -46f - row * KeyRowPitch;
            // The loop number is cast to the action, so the enum's values must run from 0 to
            // ActionCount - 1 without gaps.
            var action = (DriverAction)a;
            UIBuilder.Label(page, "Action" + action, KeyBindings.ActionName(action), UIRect.At(UIAnchor.TopLeft, x, y, nameW, KeyRowPitch - 8f), UISkin.FontSmall, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                // The click handler needs a copy, since s runs on to KeyBindings.Slots; action is
                // already new in each pass of the outer loop.
                int slot = s;
                slots[a, s] = UIBuilder.Button(page, "Bind" + action + s, "", UIRect.At(UIAnchor.TopLeft, x + nameW + 10f + s * (slotW + 10f), y, slotW, KeyRowPitch - 8f),
                    () => panel.BeginCapture(action, slot), UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
                UIBuilder.Label(slots[a, s], "Text", "", UIRect.Stretch(8, 4, 8, 4), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.SecondaryText, FontStyle.Bold);
            }
        }
        panel.slots = slots;
        // the message line sits under the rows, clear of BACK at the foot of the screen
        float bottom = -46f - perColumn * KeyRowPitch - 6f;
        panel.status = UIBuilder.Label(page, "KeyStatus", "", UIRect.At(UIAnchor.TopLeft, 0f, bottom, PageWidth - 480f, 64f), UISkin.FontSmall, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
        UISkin.SecondaryButton(page, "ResetKeys", "RESET TO DEFAULTS", UIRect.At(UIAnchor.TopRight, 0f, bottom, 440f, 64f), panel.ResetToDefaults);
        screen.keys = panel;
        screen.refreshers.Add(panel.Refresh);
    }

    private static void CameraPage(OptionsScreen screen, Transform page)
    {
        PercentSlider(screen, page, 0, "CAMERA SHAKE", 0, 100, () => PlayerOptions.CameraShake, v => PlayerOptions.CameraShake = v);
        PercentSlider(screen, page, 1, "FIELD-OF-VIEW KICK", 0, 100, () => PlayerOptions.FovKick, v => PlayerOptions.FovKick = v);
        Switch(screen, page, 2, "PAUSE ON FOCUS LOSS", () => PlayerOptions.PauseOnFocusLoss, () => PlayerOptions.PauseOnFocusLoss = !PlayerOptions.PauseOnFocusLoss);
        Switch(screen, page, 3, "COLOUR-BLIND PALETTE", () => PlayerOptions.ColorBlindPalette, () => PlayerOptions.ColorBlindPalette = !PlayerOptions.ColorBlindPalette);
        UIBuilder.Label(page, "PaletteHint", "HUD WARNINGS IN ORANGE AND BLUE, TRAFFIC INDICATORS IN BLUE-WHITE, BRAKE LIGHTS BRIGHTER",
            UIRect.At(UIAnchor.Top, 0f, -4 * RowHeight - 10f, PageWidth, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim);
        // Row 4 is skipped because the palette hint, from -378 to -418, takes up its space.
        Switch(screen, page, 5, "GHOST OF YOUR BEST", () => GhostCar.Enabled, () => GhostCar.Enabled = !GhostCar.Enabled);
    }

    // ---------------- rows ----------------

    private static void Label(Transform page, int row, string text) =>
        UIBuilder.Label(page, "Label" + row, text, UIRect.At(UIAnchor.TopLeft, 0f, -row * RowHeight, LabelWidth, 76f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);

    /// <summary>
    /// Returns an empty strip over the control column; callers place their buttons in it from its
    /// left edge, so their x starts at 0 and not at ControlX.
    /// </summary>
    private static RectTransform Row(Transform page, int row) =>
        UIBuilder.Empty(page, "Row" + row, UIRect.At(UIAnchor.TopLeft, ControlX, -row * RowHeight, ControlWidth, 76f));

    /// <summary>A switch that reads ON or OFF in words (and in colour); <paramref name="flip"/> null leaves the click to a component on it.</summary>
    private static Button Switch(OptionsScreen screen, Transform page, int row, string name, Func<bool> isOn, Action? flip, float width = 260f)
    {
        Label(page, row, name);
        var r = Row(page, row);
        var b = UIBuilder.Button(r, "Switch" + row, "OFF", UIRect.At(UIAnchor.Left, 0f, 0f, width, 76f), null, UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
        // Replaces the row-numbered name with one made from the caption, without spaces and
        // hyphens: ANTI-ALIASING becomes ANTIALIASING. Renaming a caption therefore renames the
        // object too.
        b.gameObject.name = name.Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal);
        var text = b.GetComponentInChildren<Text>()!;
        var image = (Image)b.targetGraphic!;
        // The setting changes first and the whole screen is refreshed after it, so this switch and
        // any other row that depends on the setting show the new state.
        if (flip != null) b.onClick.AddListener(() => { flip(); screen.Refresh(); });
        else b.onClick.AddListener(screen.Refresh);
        screen.refreshers.Add(() =>
        {
            bool on = isOn();
            text.text = on ? "ON" : "OFF";
            image.color = on ? UISkin.Highlight : UISkin.Secondary;
            text.color = on ? UISkin.PrimaryText : UISkin.SecondaryText;
        });
        return b;
    }

    private static void Choice(OptionsScreen screen, Transform page, int row, string name, string[] options, Func<int> current, Action<int> pick)
    {
        Label(page, row, name);
        var r = Row(page, row);
        // Same split as the quality row: equal buttons with gaps of 12 across 1120 units. The
        // options must not be empty, or there is nothing to pick.
        float w = (ControlWidth - (options.Length - 1) * 12f) / options.Length;
        for (int i = 0; i < options.Length; i++)
        {
            int index = i;
            var b = UIBuilder.Button(r, name.Split(' ')[0] + options[i], options[i], UIRect.At(UIAnchor.Left, i * (w + 12f), 0f, w, 76f), () => pick(index), UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
            var image = (Image)b.targetGraphic!;
            var text = b.GetComponentInChildren<Text>()!;
            screen.refreshers.Add(() =>
            {
                // Each button compares its own index, so at most one is lit, and none when current
                // gives an index outside the list.
                bool on = current() == index;
                image.color = on ? UISkin.Primary : UISkin.Secondary;
                text.color = on ? UISkin.PrimaryText : UISkin.SecondaryText;
            });
        }
    }

    private static void PercentSlider(OptionsScreen screen, Transform page, int row, string name, int min, int max, Func<int> get, Action<int> set, int step = 1)
    {
        Label(page, row, name);
        // Of the 920 units passed on, the slider takes 770 and the value the last 130, with 20
        // between them.
        SliderAt(screen, page, name.Replace(" ", "", StringComparison.Ordinal), ControlX, -row * RowHeight, ControlWidth - 200f, min, max, step, get, set);
    }

    /// <summary>A slider over whole steps of <paramref name="step"/> with its value in percent beside it.</summary>
    private static void SliderAt(OptionsScreen screen, Transform page, string name, float x, float y, float width, int min, int max, int step, Func<int> get, Action<int> set)
    {
        // The slider counts steps, not percent: 50 to 200 by 5 is 30 steps. The division drops a
        // remainder, so max can be reached only if the range is a multiple of step, and step must
        // not be 0.
        int steps = (max - min) / step;
        // Turns the stored percent into a position: 120 in a range from 50 by 5 gives 14. The cast
        // to float keeps the fraction of a value that lies between two steps.
        var slider = UISkin.SettingSlider(page, name, UIRect.At(UIAnchor.TopLeft, x, y - 18f, width - 150f, 40f), 0f, steps, (get() - min) / (float)step);
        slider.wholeNumbers = true;
        var value = UIBuilder.Label(page, name + "Value", "", UIRect.At(UIAnchor.TopLeft, x + width - 130f, y, 130f, 76f), UISkin.FontSmall, TextAnchor.MiddleRight, UISkin.Text, FontStyle.Bold);
        // Attached only after the starting position and whole-number mode are set, so building the
        // row cannot write to the setting.
        slider.onValueChanged.AddListener(v =>
        {
            // The way back from position to percent: 14 gives 50 + 14 * 5 = 120.
            int percent = min + (int)MathF.Round(v) * step;
            set(percent);
            // The drag updates its own value text at once, without refreshing the whole screen for
            // each step.
            value.text = percent.ToString(CultureInfo.InvariantCulture) + " %";
        });
        screen.refreshers.Add(() =>
        {
            int percent = get();
            // Moves the handle without raising onValueChanged; otherwise a mere refresh would call
            // set, and a stored value between two steps could be overwritten with a rounded one.
            slider.SetValueWithoutNotify((percent - min) / (float)step);
            value.text = percent.ToString(CultureInfo.InvariantCulture) + " %";
        });
    }
}
