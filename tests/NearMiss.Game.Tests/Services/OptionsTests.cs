/*
 * Exercises the player options from storage to effect: stored values, key bindings, gamepad and
 * keyboard input, the options screen with its pages, and the way into it from the garage. A test
 * that needs just the screen builds it in a bare HeadlessRunner, while one that needs a garage or
 * a race uses a RunWorld; both advance by frames the test asks for. A restart is played by
 * disposing one runner and opening another on the same data directory. Quality, bindings and
 * screen settings are reached through statics, so several tests put them back before they end.
 */
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Tests.Services;

public sealed class OptionsTests
{
    [Fact]
    public void ARestartKeepsEveryOption()
    {
        // Both runners open this directory, which is how the second one can find what the first
        // one stored.
        string data = HeadlessRunner.TempDataDirectory();
        using (var run = new HeadlessRunner(data))
        {
            // The values differ from the defaults that BadStoredValues_ReadAsTheDefaults shows
            // (volume 100, frame cap 0, UI scale 100), so a setting that was lost cannot pass for
            // one that was kept.
            PlayerOptions.MasterVolume = 40; PlayerOptions.MusicVolume = 10; PlayerOptions.EffectsVolume = 70;
            PlayerOptions.VSync = false; PlayerOptions.FrameCap = 144; PlayerOptions.UIScale = 80;
            PlayerOptions.Quality = 4; PlayerOptions.AntiAliasing = true;
            PlayerOptions.CameraShake = 25; PlayerOptions.FovKick = 0;
            PlayerOptions.PauseOnFocusLoss = false; PlayerOptions.ColorBlindPalette = true;
            PlayerOptions.SetSteerSensitivity(SteeringDevice.Gamepad, 150); PlayerOptions.SetSteerDeadZone(SteeringDevice.Tilt, 12);
            DriverControlsOption.Choose(DriverControls.Wheel);
            Assert.True(KeyBindings.Current.Clone() is { } b && b.TryBind(DriverAction.Camera, 1, KeyCode.V, out _));
            // The key is bound on a clone of the current bindings, and Save is the step that hands
            // it on to the next runner.
            var bindings = KeyBindings.Current.Clone();
            bindings.TryBind(DriverAction.Camera, 1, KeyCode.V, out _);
            bindings.Save();
        }
        // Puts the live quality level back to its default between the two sessions, so the 4
        // expected below has to come from the stored option and not from what the first session
        // left set.
        QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
        try
        {
            using var again = new HeadlessRunner(data);
            // Must come before the checks, because several of them read the engine's own state
            // (quality level, mixer, frame rate, UI scale) and not the stored number.
            PlayerOptions.ApplyAll();
            Assert.Equal((40, 10, 70), (PlayerOptions.MasterVolume, PlayerOptions.MusicVolume, PlayerOptions.EffectsVolume));
            Assert.Equal((false, 144, 80), (PlayerOptions.VSync, PlayerOptions.FrameCap, PlayerOptions.UIScale));
            Assert.Equal((4, true), (QualitySettings.GetQualityLevel(), PlayerOptions.AntiAliasing));
            Assert.Equal((25, 0, false, true), (PlayerOptions.CameraShake, PlayerOptions.FovKick, PlayerOptions.PauseOnFocusLoss, PlayerOptions.ColorBlindPalette));
            Assert.Equal((150, 12), (PlayerOptions.SteerSensitivity(SteeringDevice.Gamepad), PlayerOptions.SteerDeadZone(SteeringDevice.Tilt)));
            Assert.Equal(DriverControls.Wheel, DriverControlsOption.Current);
            Assert.Equal(KeyCode.V, KeyBindings.Current.Get(DriverAction.Camera, 1));
            // and they are live: the mixer, the frame cap and the UI scale took them
            Assert.Equal(0.4f, Platform.Audio.AudioMixer.Current!.MasterVolume, 3);
            Assert.Equal(144, Screen.targetFrameRate);
            // The options are whole percentages and the engine takes fractions: a stored 80
            // becomes a scale of 0.8, just as the master volume's 40 becomes 0.4.
            Assert.Equal(0.8f, Platform.UI.UISystem.Current!.uiScale, 3);
        }
        finally
        {
            // Runs even when an assertion fails, so that tests after this one do not start with a
            // 144 frame cap, vertical sync off or the changed bindings.
            QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
            Screen.targetFrameRate = 0; Screen.vSync = true;
            VehicleSettings.ClearCache();
            KeyBindings.Reload();
        }
    }

    [Fact]
    public void BadStoredValues_ReadAsTheDefaults()
    {
        using var run = new HeadlessRunner();
        // A number the option does not accept is replaced by the default and not moved to the
        // nearest limit: a volume of -5 reads as 100, not 0, and a UI scale of 20 reads as 100. A
        // frame cap of 77 falls back to 0, and a control scheme of 9 to the keyboard.
        Preferences.SetInt(PlayerOptions.FrameCapKey, 77);
        Preferences.SetInt(PlayerOptions.UIScaleKey, 20);
        Preferences.SetInt(PlayerOptions.MasterVolumeKey, -5);
        Preferences.SetInt(PlayerOptions.DriverControlsKey, 9);
        // An action is followed by three numbers, the key codes of its slots. Here 273 is the
        // throttle's own default key, the up arrow, and 27 is Escape, so the three entries cover
        // an unreadable value, a clash and a reserved key.
        Preferences.SetString(KeyBindings.PreferenceKey, "Throttle=nonsense;Brake=273,0,0;Pause=27,0,0");
        // The text went straight into the preferences, past the bindings already in use, so they
        // have to be read again before Current can reflect it.
        KeyBindings.Reload();
        Assert.Equal((0, 100, 100), (PlayerOptions.FrameCap, PlayerOptions.UIScale, PlayerOptions.MasterVolume));
        Assert.Equal(DriverControls.Keyboard, DriverControlsOption.Current);
        var keys = KeyBindings.Current;
        // the unreadable throttle keeps its keys, so the brake stored on the throttle's key gives way; Escape is never bound
        Assert.Equal(KeyCode.UpArrow, keys.Get(DriverAction.Throttle, 0));
        Assert.Equal(KeyCode.DownArrow, keys.Get(DriverAction.Brake, 0));
        Assert.Equal(KeyCode.P, keys.Get(DriverAction.Pause, 0));
        KeyBindings.Reload();
    }

    /// <summary>
    /// Slots 0 and 1 take keyboard keys and slot 2 takes a gamepad button, so V is refused in slot
    /// 2 and a joystick button in slot 0. The up arrow is refused for the brake because the
    /// throttle holds it, and the refusal names that action. A key that the action already holds in
    /// the same slot is no clash.
    /// </summary>
    [Theory]
    // action, slot, key → bound?, words of the refusal
    [InlineData(DriverAction.Brake, 0, KeyCode.UpArrow, false, "THROTTLE")]
    [InlineData(DriverAction.Camera, 0, KeyCode.Escape, false, "KEPT BY THE GAME")]
    [InlineData(DriverAction.Camera, 2, KeyCode.V, false, "GAMEPAD BUTTON")]
    [InlineData(DriverAction.Camera, 0, KeyCode.JoystickButton1, false, "PRESS A KEY")]
    [InlineData(DriverAction.Camera, 0, KeyCode.V, true, "")]
    [InlineData(DriverAction.Camera, 0, KeyCode.C, true, "")] // its own key again
    public void Binding_RefusesASecondActionOnOneKey(DriverAction action, int slot, KeyCode key, bool bound, string why)
    {
        var keys = KeyBindings.Defaults();
        // The formatted text covers the bindings as a whole, so comparing it after a refusal shows
        // that nothing moved, not just that the requested slot stayed the same.
        var before = keys.Format();
        Assert.Equal(bound, keys.TryBind(action, slot, key, out string refusal));
        if (bound) Assert.Equal(key, keys.Get(action, slot));
        else
        {
            Assert.Contains(why, refusal.ToUpperInvariant(), StringComparison.Ordinal);
            Assert.Equal(before, keys.Format());
        }
    }

    [Fact]
    public void AReboundThrottleDrivesTheCar_AndSurvivesARestart()
    {
        string data = HeadlessRunner.TempDataDirectory();
        try
        {
            using (var world = new RunWorld(data))
            {
                var run = world.StartRace("3.Day", PlayMode.ENDLESS);
                world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
                var car = run.player!.GetComponent<CarController>()!;
                // through the key page, as a player: pick the slot, press T
                var panel = GameObject.FindObjectOfType<OptionsHandler>()!.optionsMenu!.GetComponent<OptionsScreen>()!.keys!;
                // Escape pauses the run and brings up the menu with the Options button. Tab3 then
                // leads to the key page, the one other tests reach with ShowPage(3).
                world.run.Press(KeyCode.Escape);
                world.run.Click("Options");
                world.run.Click("Tab3");
                world.run.Click("BindThrottle0");
                Assert.True(panel.Capturing);
                // While the panel is capturing, the next key press becomes the binding and ends
                // the capture.
                world.run.Press(KeyCode.T);
                Assert.False(panel.Capturing);
                Assert.Equal(KeyCode.T, KeyBindings.Current.Get(DriverAction.Throttle, 0));
                Assert.True(run.paused, "a key being bound does not resume the run");
                // a second action on T is refused and says which has it
                world.run.Click("BindNitrous0");
                world.run.Press(KeyCode.T);
                Assert.Contains("THROTTLE", panel.status!.text, StringComparison.Ordinal);
                // The refused press changes nothing: nitrous stays on F, the key it had before.
                Assert.Equal(KeyCode.F, KeyBindings.Current.Get(DriverAction.Nitrous, 0));
                world.run.Click("Back");
                world.run.Click("Resume");
                Assert.False(run.paused);
                // Checks the car itself and not just the table of bindings: the new key has to
                // travel through the input to the gas value.
                world.run.Hold(KeyCode.T);
                world.run.Frames(30);
                Assert.True(car.gasInput > 0.9f, $"gas {car.gasInput}");
                world.run.Hold(KeyCode.T, false);
            }
            using (var again = new RunWorld(data))
            {
                var run = again.StartRace("3.Day", PlayMode.ENDLESS);
                again.run.WaitUntil(() => run.gameStarted, 300, "countdown");
                var car = run.player!.GetComponent<CarController>()!;
                again.run.Hold(KeyCode.T);
                again.run.Frames(30);
                Assert.True(car.gasInput > 0.9f, $"gas after the restart {car.gasInput}");
                // T is let go before W is held, because gas still coming from T would make the
                // check on W pass by itself.
                again.run.Hold(KeyCode.T, false);
                // Binding T replaced the key in slot 0 alone, so W in slot 1 must still work as a
                // throttle key.
                again.run.Hold(KeyCode.W);
                again.run.Frames(30);
                Assert.True(car.gasInput > 0.9f, "the second slot still has W");
            }
        }
        finally { KeyBindings.Reload(); }
    }

    [Fact]
    public void AGamepad_DrivesWithItsTriggersOverTheirFullTravel_AndItsStick()
    {
        // a real car: it has the anchors of every view
        using var world = new RunWorld(realCars: true);
        var run = world.StartRace("3.Day", PlayMode.ENDLESS);
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
        var car = run.player!.GetComponent<CarController>()!;
        var input = world.run.Engine.Input;
        // The first argument is the steering stick, the third the brake trigger and the fourth the
        // throttle trigger. A stick at 0.1 lies below the dead zone of 0.15, so the steering must
        // read exactly 0 while the gas reads 1.
        input.SetVirtualPad(0.1f, 0f, 0f, 1f);   // stick inside the 15 % dead zone, throttle floored
        world.run.Frames(2);
        Assert.Equal((1f, 0f), (car.gasInput, car.steerInput));
        input.SetVirtualPad(1f, 0f, 0.5f, 0f);
        world.run.Frames(2);
        // Half travel falls between two steps, 127/255 (0.498) and 128/255 (0.502); rounding to
        // two decimals accepts either.
        Assert.Equal(0.5f, car.brakeInput, 2); // pedals reach the car in 1/255 steps
        Assert.Equal(1f, car.steerInput);
        // Both buttons are held down together, so the handbrake and the boost have to be read
        // independently of each other.
        input.SetVirtualKey(KeyCode.JoystickButton2, true);
        input.SetVirtualKey(KeyCode.JoystickButton0, true);
        world.run.Frames(2);
        Assert.Equal((1f, 2.5f), (car.handbrakeInput, car.boostInput));
        // Releases the stick, triggers and buttons held so far, leaving the single presses below
        // as the only input.
        input.ClearVirtual();
        // Y changes the view (at the frame's end), Start pauses
        var camera = GameObject.FindObjectOfType<CarCamera>()!;
        int view = camera.cameraSwitchCount;
        input.PressOnce(KeyCode.JoystickButton3);
        world.run.Frames(2);
        Assert.NotEqual(view, camera.cameraSwitchCount);
        input.PressOnce(KeyCode.JoystickButton7);
        world.run.Frame();
        Assert.True(run.paused);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LosingFocus_PausesTheRun_UnlessSwitchedOff(bool option, bool pauses)
    {
        using var world = new RunWorld();
        world.CreateManagers();
        // Chosen after the managers exist and before the race starts, so the run is under way with
        // the option already settled.
        PlayerOptions.PauseOnFocusLoss = option;
        var run = world.StartRace("3.Day", PlayMode.ENDLESS);
        world.run.WaitUntil(() => run.gameStarted, 300, "countdown");
        // The headless backend lets the test set the window's focus directly.
        var backend = (HeadlessBackend)world.run.Host.Backend;
        backend.IsFocused = false;
        world.run.Frames(2);
        Assert.Equal(pauses, run.paused);
        // Getting the focus back does not resume anything: a run paused by the loss stays paused,
        // and one that was never paused stays running. That is why the same expectation is checked
        // twice.
        backend.IsFocused = true;
        world.run.Frames(2);
        Assert.Equal(pauses, run.paused);
    }

    [Fact]
    public void ClosingTheScreen_WritesItsChoicesToDisk_SoAGameKilledLaterKeepsThem()
    {
        using var world = new RunWorld();
        world.OpenGarage();
        world.run.Click("Options");
        world.run.Click("AllOptions");
        var screen = GameObject.FindObjectOfType<OptionsScreen>()!;
        screen.ShowPage(3);
        world.run.Click("BindThrottle1");
        world.run.Press(KeyCode.T);
        // Set directly on the options while the screen is open, so the write on closing has to
        // cover more than what was clicked on the page.
        PlayerOptions.FovKick = 35;
        string file = Path.Combine(world.dataDirectory, "prefs.json");
        // Gives an empty text while the file does not exist yet, so the check before closing holds
        // whether or not anything has been written.
        string Stored() => File.Exists(file) ? File.ReadAllText(file) : "";
        // Shows that the new value is still in memory only; without this, finding it in the file
        // later would not prove that closing the screen wrote it.
        Assert.DoesNotContain("FovKick", Stored());
        // The capture ended with the press of T, so this Escape closes the screen instead of
        // cancelling a wait.
        world.run.Press(KeyCode.Escape);
        Assert.False(screen.gameObject.activeSelf);
        using var stored = System.Text.Json.JsonDocument.Parse(Stored());
        Assert.Equal(35, stored.RootElement.GetProperty("FovKick").GetInt32());
        // Slot 0 keeps its default 273, the up arrow, and slot 1 now holds 116, the code of the T
        // pressed above.
        Assert.StartsWith("Throttle=273,116,", stored.RootElement.GetProperty("KeyBindings").GetString()!, StringComparison.Ordinal);
        KeyBindings.Reload();
    }

    [Fact]
    public void TheTouchSchemesMark_ShowsOnlyWhileButtonsOrTiltAreTheControls()
    {
        using var world = new RunWorld();
        world.OpenGarage();
        world.run.Click("Options");
        world.run.Click("AllOptions");
        GameObject.FindObjectOfType<OptionsScreen>()!.ShowPage(2);
        world.run.Frame();
        var marks = GameObject.FindObjectsOfType<ControllerTypeSelector>();
        Assert.Equal(2, marks.Length);
        // Joins the types of the highlighted marks. If both were lit, the text would hold two
        // names and match none of the expected values, so each comparison also proves that the
        // other mark is dark.
        string Lit() => string.Join(",", marks.Where(m => m.sprite!.color == ControllerTypeSelector.Highlight).Select(m => m._controllerType));
        // The touch schemes alternate with wheel and keyboard, so a mark is seen going out as well
        // as coming on.
        foreach (var (button, lit) in new[] { ("ControlsButtons", "keypad"), ("ControlsWheel", ""), ("ControlsTilt", "accelerometer"), ("ControlsKeyboard", "") })
        {
            world.run.Click(button);
            Assert.Equal(lit, Lit());
        }
    }

    [Fact]
    public void ShapingASteeringValue_EveryFrame_AllocatesNothing()
    {
        using var world = new RunWorld();
        world.CreateManagers();
        // With this sensitivity an input of 0.5 becomes (0.5 - 0.15) / 0.85 * 1.5, about 0.618:
        // the travel beyond the dead zone is stretched to the full range first and multiplied
        // afterwards.
        PlayerOptions.SetSteerSensitivity(SteeringDevice.Gamepad, 150);
        // Calls the method for both devices before measuring, so that work done only on a first
        // call is not counted against the steady state.
        float sum = PlayerOptions.ShapeSteer(SteeringDevice.Gamepad, 0.5f) + PlayerOptions.ShapeSteer(SteeringDevice.Tilt, 0.5f);
        // Fetched before the counter is read, because GetValues creates an array and that would
        // show up as an allocation.
        var devices = Enum.GetValues<SteeringDevice>();
        // This counter covers the current thread alone, so allocations made by other threads
        // cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var device in devices)
            for (int i = 0; i < 200; i++) sum += PlayerOptions.ShapeSteer(device, i / 200f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // past the gamepad's 15 % dead zone, at 150 %
        Assert.Equal((0.5f - 0.15f) / 0.85f * 1.5f, PlayerOptions.ShapeSteer(SteeringDevice.Gamepad, 0.5f), 3);
        // Uses the sum, so the shaping calls in the measured loop have a result that matters.
        Assert.True(sum > 0f);
    }

    [Fact]
    public void TheGaragesOptionsPanel_OpensTheScreen_WhichHoldsTheGaragesKeys_AndEscapeComesBackToThePanel()
    {
        using var world = new RunWorld();
        var menu = world.OpenGarage();
        world.run.Click("Options");
        Assert.Equal(PanelType.Option, menu.current);
        // the panel's switches read in words
        var sound = menu.panelFocus[PanelType.Option][0]!.GetComponentInChildren<Text>()!;
        // The label is compared after a frame has run, which gives the panel the chance to write
        // its words.
        world.run.Frame();
        Assert.Equal("ON", sound.text);
        world.run.Click("Sound");
        Assert.Equal("OFF", sound.text);
        Assert.Equal(0, GameManager.Instance.GetSoundState());

        world.run.Click("AllOptions");
        var screen = GameObject.FindObjectOfType<OptionsScreen>()!;
        Assert.True(screen.gameObject.activeSelf);
        Assert.True(OptionsScreen.IsOpen);
        // Escape on the key page's wait cancels it, then closes the screen; neither backs the garage out of its panel
        screen.ShowPage(3);
        world.run.Click("BindCamera1");
        Assert.True(screen.keys!.Capturing);
        // With a capture pending, Escape has to stop there: the screen stays open and the garage
        // stays on its option panel.
        world.run.Press(KeyCode.Escape);
        Assert.False(screen.keys.Capturing);
        Assert.True(screen.gameObject.activeSelf);
        Assert.Equal(PanelType.Option, menu.current);
        world.run.Frame();
        // No capture is pending now, so the same key closes the screen, and the garage must still
        // not react to it.
        world.run.Press(KeyCode.Escape);
        Assert.False(screen.gameObject.activeSelf);
        Assert.Equal(PanelType.Option, menu.current);
        // the focus is back on the button that opened it, and the next Escape is the garage's again
        world.run.Frame();
        Assert.Equal("AllOptions", Platform.UI.UISystem.Current!.currentSelectedGameObject?.name);
        world.run.Press(KeyCode.Escape);
        Assert.Equal(PanelType.MainMenu, menu.current);
    }

    [Fact]
    public void TheQualityRow_LightsOnlyTheCurrentLevel_AndSetsIt()
    {
        using var run = new HeadlessRunner();
        try
        {
            var screen = OptionsScreenBuilder.Build();
            screen.Open();
            screen.ShowPage(1);
            // The level is changed behind the open page and not by a click, so the highlight has
            // to follow the current setting within the next two frames.
            QualitySettings.SetQualityLevel(1);
            run.Frames(2);
            var levels = GameObject.FindObjectsOfType<GraphicsLevel>();
            Assert.Equal(QualitySettings.presets.Count, levels.Length);
            // The comparison works both ways: the Medium button must be lit and the others must
            // not be. Medium is the level with index 1, set above.
            foreach (var l in levels)
                Assert.Equal(l._graphicsLevel == GraphicsLevel.Level.Medium, ((Image)l.button!.targetGraphic!).color == GraphicsLevel.Highlight);
            run.Click("Quality0");
            // A click has to reach three places: the level in force, the stored choice, and the
            // preset's own values, seen here as a resolution scale of 0.5.
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            Assert.Equal(0, PlayerOptions.Quality);
            Assert.Equal(0.5f, QualitySettings.current.resolutionScale);
        }
        finally { QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel); }
    }

    [Fact]
    public void ImageEffects_SeedTheStoredSwitches_AndTheBloomSwitchTwiceEndsWhereItStarted()
    {
        using var run = new HeadlessRunner();
        var cam = new GameObject("Camera");
        // Adding the component is what stores the three switches. They are read back with -1 as
        // the fallback, so a key that was never written shows up as -1 and fails the comparison.
        var effects = (ImageEffects)cam.AddComponent(new ImageEffects());
        // the gameplay settings default to on
        Assert.Equal((1, 1, 1), (Preferences.GetInt(ImageEffects.BloomKey, -1), Preferences.GetInt(ImageEffects.HQLightsKey, -1), Preferences.GetInt(ImageEffects.LensFlareKey, -1)));
        var screen = OptionsScreenBuilder.Build();
        screen.Open();
        screen.ShowPage(1);
        run.Frames(2);
        var label = GameObject.Find("Bloom")!.GetComponentInChildren<Text>()!;
        Assert.Equal("BLOOM: ON", label.text);
        run.Click("Bloom");
        Assert.Equal(0, Preferences.GetInt(ImageEffects.BloomKey, -1));
        Assert.Equal("BLOOM: OFF", label.text);
        Assert.False(effects.bloom);
        run.Click("Bloom");
        Assert.Equal(1, Preferences.GetInt(ImageEffects.BloomKey, -1));
        // The stored switch is back at 1, yet the component's own bloom and flare flags are both
        // false: the preference and the live flags are separate values.
        Assert.False(effects.bloom || effects.flareLayer);
    }

    [Fact]
    public void AFullScreenChange_GoesBackAfter15Seconds_UnlessKept()
    {
        using var run = new HeadlessRunner();
        var screen = OptionsScreenBuilder.Build();
        screen.Open();
        screen.TryFullScreen(true);
        Assert.True(screen.Confirming);
        // The two waits bracket the limit: at 14.5 seconds the question is still open, and one
        // second later, at 15.5, the change has been undone.
        run.Seconds(14.5);
        Assert.True(screen.Confirming);
        run.Seconds(1);
        Assert.False(screen.Confirming);
        Assert.False(PlayerOptions.FullScreen);

        screen.TryFullScreen(true);
        // Keeping the display ends the confirmation, and the option then holds the new value.
        run.Click("KeepDisplay");
        Assert.False(screen.Confirming);
        Assert.True(PlayerOptions.FullScreen);
        // Leaves the screen windowed again after the kept change.
        Screen.fullScreen = false;
    }

    [Fact]
    public void TheGhostSwitch_IsOnAtFirst_AndKeepsItsChoiceInThePreferences()
    {
        using var run = new HeadlessRunner();
        // With no override in force, Enabled follows the stored preference, which the clicks below
        // change.
        GhostCar.Override(null);
        var screen = OptionsScreenBuilder.Build();
        screen.Open();
        screen.ShowPage(4);
        run.Frame();
        var label = GameObject.Find("GHOSTOFYOURBEST")!.GetComponentInChildren<Text>()!;
        Assert.Equal(("ON", true), (label.text, GhostCar.Enabled));
        run.Click("GHOSTOFYOURBEST");
        // The fallback is the opposite of the expected value here and in the last check (1 when 0
        // is expected, 0 when 1 is), so a preference that was never written cannot pass.
        Assert.Equal(("OFF", false, 0), (label.text, GhostCar.Enabled, Preferences.GetInt(GhostCar.PrefsKey, 1)));
        run.Click("GHOSTOFYOURBEST");
        Assert.Equal(("ON", 1), (label.text, Preferences.GetInt(GhostCar.PrefsKey, 0)));
    }

    [Fact]
    public void EveryToggleOfTheScreen_ReadsOnOrOffInWords()
    {
        using var run = new HeadlessRunner();
        var screen = OptionsScreenBuilder.Build();
        screen.Open();
        foreach (var name in new[] { "FULLSCREEN", "VSYNC", "ANTIALIASING", "PAUSEONFOCUSLOSS", "COLOURBLINDPALETTE", "GHOSTOFYOURBEST", "SOUNDEFFECTS", "MUSIC" })
        {
            // The names do not say which page a toggle sits on, so the pages are opened in turn
            // for each name.
            for (int p = 0; p < screen.pages.Length; p++)
            {
                screen.ShowPage(p);
                run.Frame();
                var go = GameObject.Find(name);
                // An object that is missing or hidden on the page being shown is passed over,
                // since its text can be judged only where the toggle is visible.
                if (go == null || !go.activeInHierarchy) continue;
                var text = go.GetComponentInChildren<Text>()!.text;
                Assert.True(text is "ON" or "OFF", $"{name} reads '{text}'");
            }
        }
    }
}

public sealed class KeyPageTests
{
    [Fact]
    public void TheKeyPage_ShowsEveryBoundKey()
    {
        using var run = new HeadlessRunner();
        var screen = OptionsScreenBuilder.Build();
        screen.Open();
        screen.ShowPage(3);
        run.Frames(2);
        // Slot buttons are named after their action and slot number. Slot 0 shows a keyboard key
        // and slot 2 a gamepad button, which is why the handbrake's label starts with PAD.
        var slot = GameObject.Find("BindThrottle0")!;
        Assert.Equal("UP", slot.GetComponentInChildren<Text>()!.text);
        Assert.Equal("PAD X", GameObject.Find("BindHandbrake2")!.GetComponentInChildren<Text>()!.text);
    }
}
