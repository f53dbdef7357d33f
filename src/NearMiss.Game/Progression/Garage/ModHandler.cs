using System.Globalization;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// The garage side of the car modifications: switches the upgrade, paint and wheel panels, eases the six stat bars
/// (current and maximum speed, handling, brake) of the car on show, writes its upgrade levels, and carries out the
/// buttons' purchases on the shown car's <see cref="ModApplier"/>.
/// </summary>
public sealed class ModHandler : Component
{
    /// <summary>The image colour of the tab whose panel is open.</summary>
    public static readonly Color HighlightColor = new(0.3692831f, 0f, 0.3962264f, 1f);

    public MainMenuHandler? menuHandler;
    public CarController? currentCar;
    public ModApplier? currentApplier;
    public GameObject? colorClass, wheelClass, upgradesClass;
    public Button? bodyPaintButton, rimButton, upgradeButton;
    public Color orgButtonColor;
    public Slider? speedBar, handlingBar, brakeBar, maxSpeedBar, maxHandlingBar, maxBrakeBar;
    public Text? speedUpgradeLevel, handlingUpgradeLevel, brakeUpgradeLevel, sirenUpgradeLevel, nosUpgradeLevel, turboUpgradeLevel;
    /// <summary>The shown car's top speed in km/h (beside its bar).</summary>
    public Text? speedValue;
    /// <summary>Shown while no option panel is open.</summary>
    public GameObject? hint;

    private static ModHandler? s_instance;
    private static Engine? s_engine;
    private readonly int[] _shownLevels = [-1, -1, -1];
    private readonly int[] _shownFlags = [-1, -1, -1];
    private int _shownSpeed = -1;

    /// <summary>The garage's handler, or null outside the menu scene.</summary>
    public static ModHandler? Instance
    {
        get
        {
            if (s_instance != null && s_instance.IsAlive && s_engine == Engine.Current) return s_instance;
            if (Engine.Current == null) return null;
            s_instance = FindObjectOfType<ModHandler>();
            s_engine = Engine.Current;
            return s_instance;
        }
    }

    protected override void Awake()
    {
        s_instance = this;
        s_engine = Engine.Current;
        if (bodyPaintButton?.targetGraphic != null) orgButtonColor = bodyPaintButton.targetGraphic.color;
        menuHandler ??= MainMenuHandler.Instance;
    }

    protected override void Update()
    {
        if (hint != null)
        {
            bool none = !(colorClass?.activeSelf ?? false) && !(wheelClass?.activeSelf ?? false) && !(upgradesClass?.activeSelf ?? false);
            if (hint.activeSelf != none) hint.SetActive(none);
        }
        var menu = menuHandler ??= MainMenuHandler.Instance;
        if (menu == null) return;
        int i = menu.carIndex;
        currentCar = i >= 0 && i < menu.currentCarControllers.Length ? menu.currentCarControllers[i] : null;
        currentApplier = i >= 0 && i < menu.currentModAppliers.Length ? menu.currentModAppliers[i] : null;
        var car = currentCar;
        var mods = currentApplier;
        if (car == null || mods == null) return;

        float k = Time.deltaTime * 5f;
        Ease(speedBar, car.maxspeed / 500f, k);
        Ease(handlingBar, car.highwaySteeringHelper / 30f, k);
        Ease(brakeBar, car.highwayBrakingHelper / 30f, k);
        Ease(maxSpeedBar, mods.maxUpgradeSpeed / 500f, k);
        Ease(maxHandlingBar, mods.maxUpgradeHandling / 30f, k);
        Ease(maxBrakeBar, mods.maxUpgradeBrake / 30f, k);

        WriteLevel(speedUpgradeLevel, 0, mods.speedLevel);
        WriteLevel(handlingUpgradeLevel, 1, mods.handlingLevel);
        WriteLevel(brakeUpgradeLevel, 2, mods.brakeLevel);
        WriteFlag(sirenUpgradeLevel, 0, mods.isSirenPurchased && mods.attachedFrontSiren != null && mods.attachedFrontSiren.activeSelf);
        WriteFlag(nosUpgradeLevel, 1, mods.isNOSPurchased);
        WriteFlag(turboUpgradeLevel, 2, mods.isTurboPurchased);
        int kmh = (int)MathF.Round(car.maxspeed);
        if (speedValue != null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            speedValue.SetNumber(kmh, null, " KM/H");
        }
    }

    private static void Ease(Slider? bar, float target, float k)
    {
        if (bar != null) bar.value = Mathf.Lerp(bar.value, target, k);
    }

    private void WriteLevel(Text? text, int slot, int level)
    {
        if (text == null || _shownLevels[slot] == level) return;
        _shownLevels[slot] = level;
        text.text = level.ToString("F0", CultureInfo.InvariantCulture);
    }

    private void WriteFlag(Text? text, int slot, bool on)
    {
        int v = on ? 1 : 0;
        if (text == null || _shownFlags[slot] == v) return;
        _shownFlags[slot] = v;
        text.text = on ? "ON" : "OFF";
    }

    // ---------------- panels ----------------

    /// <summary>Opens an option panel, or closes it when it is already open.</summary>
    public void ChooseClass(GameObject panel)
    {
        if (panel == null) return;
        if (panel.activeSelf)
        {
            panel.SetActive(false);
            EndPreview();
            return;
        }
        colorClass?.SetActive(false);
        wheelClass?.SetActive(false);
        upgradesClass?.SetActive(false);
        EndPreview();
        panel.SetActive(true);
    }

    /// <summary>Closes the three option panels and un-highlights their tabs.</summary>
    public void CloseAllClass()
    {
        colorClass?.SetActive(false);
        wheelClass?.SetActive(false);
        upgradesClass?.SetActive(false);
        EndPreview();
        Tint(bodyPaintButton, orgButtonColor);
        Tint(rimButton, orgButtonColor);
        Tint(upgradeButton, orgButtonColor);
    }

    /// <summary>Highlights a tab, or un-highlights it when it already is.</summary>
    public void CheckButtonColors(Button button)
    {
        if (button == null) return;
        var image = button.targetGraphic;
        if (image != null && image.color == HighlightColor)
        {
            image.color = orgButtonColor;
            return;
        }
        Tint(bodyPaintButton, orgButtonColor);
        Tint(rimButton, orgButtonColor);
        Tint(upgradeButton, orgButtonColor);
        Tint(button, HighlightColor);
    }

    private static void Tint(Button? b, Color c)
    {
        if (b?.targetGraphic != null) b.targetGraphic.color = c;
    }

    // a paint or wheel tried on the car ends with its panel: the car shows its stored choice again
    private void EndPreview()
    {
        var mods = CurrentApplier();
        if (mods != null && mods.isPreviewing) mods.UpdateStats(false);
    }

    // ---------------- purchases on the car on show ----------------

    private ModApplier? CurrentApplier()
    {
        var menu = menuHandler ??= MainMenuHandler.Instance;
        if (menu == null) return currentApplier;
        int i = menu.carIndex;
        return i >= 0 && i < menu.currentModAppliers.Length ? menu.currentModAppliers[i] : null;
    }

    /// <summary>Paints the shown car: stored, or only shown when <paramref name="IsTry"/>.</summary>
    public void ChangeChassisColor(Color color, bool IsTry)
    {
        var mods = CurrentApplier();
        if (mods == null) return;
        if (IsTry) { mods.PreviewColor(color); return; }
        mods.bodyColor = color;
        mods.UpdateStats(false);
    }

    /// <summary>Fits a catalogue wheel to the shown car: stored, or only shown when <paramref name="IsTry"/>.</summary>
    public void ChangeWheels(int wheelIndex, bool IsTry)
    {
        var mods = CurrentApplier();
        if (mods == null) return;
        if (IsTry) { mods.PreviewWheel(wheelIndex); return; }
        mods.SelectWheel(wheelIndex);
        mods.UpdateStats(false);
    }

    public void UpgradeSpeed() => Raise(UpgradeClass.Speed);
    public void UpgradeHandling() => Raise(UpgradeClass.Handling);
    public void UpgradeBrake() => Raise(UpgradeClass.Brake);

    private void Raise(UpgradeClass track)
    {
        var mods = CurrentApplier();
        if (mods == null) return;
        switch (track)
        {
            case UpgradeClass.Speed: if (mods.speedLevel + 1 <= ModApplier.MaxLevel) mods.speedLevel++; break;
            case UpgradeClass.Handling: if (mods.handlingLevel + 1 <= ModApplier.MaxLevel) mods.handlingLevel++; break;
            case UpgradeClass.Brake: if (mods.brakeLevel + 1 <= ModApplier.MaxLevel) mods.brakeLevel++; break;
        }
        mods.UpdateStats(false);
    }

    /// <summary>Buys the siren (or, once bought, switches it on or off).</summary>
    public void UpgradeSiren()
    {
        var mods = CurrentApplier();
        if (mods == null) return;
        mods.isSirenPurchased = true;
        mods.UpdateStats(false);
        mods.ToggleSiren();
    }

    public void UpgradeNOS()
    {
        var mods = CurrentApplier();
        if (mods == null) return;
        mods.isNOSPurchased = true;
        mods.UpdateStats(false);
    }

    public void UpgradeTurbo()
    {
        var mods = CurrentApplier();
        if (mods == null) return;
        mods.isTurboPurchased = true;
        mods.UpdateStats(false);
    }

    /// <summary>Marks an item owned under <paramref name="prefsKey"/> and pays for it.</summary>
    public void BuyProperty(int price, string prefsKey)
    {
        Log.Info("BuyProperty" + prefsKey);
        var profile = ProfileManager.MyProfile;
        profile.SaveData(prefsKey, 1);
        profile.ConsumeCash(price);
    }

    /// <summary>Opens the garage's cash-short prompt.</summary>
    public void OpenShop() => (menuHandler ??= MainMenuHandler.Instance)?.OpenShopPrompt();

    /// <summary>
    /// The garage's first look at a car: one that has never been offered the free wheel set (no "OwnedWheel0") gets
    /// it fitted and stored.
    /// </summary>
    public static void FitFirstWheelsIfNew(CarController car)
    {
        var menu = MainMenuHandler.Instance;
        var handler = Instance;
        if (menu == null || handler == null || menu.currentCar == null || car != menu.currentCar) return;
        string owned = menu.currentCar.name + ModApplier.OwnedWheelKey + "0";
        var profile = ProfileManager.MyProfile;
        if (profile.HasKey(owned)) return;
        handler.ChangeWheels(0, false);
        // a wheel set every car owns is now offered: without the mark every later visit would refit it over the
        // player's own choice (its button never stores a wheel the catalogue already unlocks)
        var wheels = Shared.WheelCatalogue.Instance.wheels;
        if (wheels.Length > 0 && (wheels[0].unlocked || wheels[0].price < 1)) profile.SaveData(owned, 1);
    }
}
