/*
 * Runs one garage upgrade button by polling: Update re-reads the car's ModApplier each frame and
 * shows either the price or the upgraded state. OnClick works on the same applier, and Buy hands
 * the actual change to ModHandler, then takes the cash from the profile. The applier is looked up
 * whenever the button is enabled, and until one is found a click does nothing. The price is a
 * plain field here that only a track purchase changes.
 */
using System.Globalization;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// An upgrade button: buys the next level of a track (the price then becomes 2000 × the next level) or a one-time
/// extra, shows its price or "UPGRADED", and on an owned siren switches it on or off. Short of cash it opens the
/// shop prompt. Its price belongs to the button and starts again at <see cref="upgradePrice"/>'s scene value each visit.
/// </summary>
public sealed class ModificationUpgrade : Component
{
    public const string UpgradedLabel = "UPGRADED";

    public UpgradeClass upgradeClass;
    public ModApplier? applier;
    public int upgradePrice = 2000;
    public bool fullyUpgraded;
    public Text? priceLabel;
    public Image? priceImage;

    /// <summary>
    /// What the label last showed, so Update rewrites the text only on a change; int.MinValue
    /// matches no real price and forces the first write.
    /// </summary>
    private int _shownPrice = int.MinValue;
    private bool _shownUpgraded;

    protected override void Awake()
    {
        // An image already assigned is kept; otherwise the one on the label's parent object is
        // used.
        priceImage ??= priceLabel?.transform.parent?.gameObject.GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        // the car on show is the only active one in the garage
        applier = FindObjectOfType<ModApplier>() ?? applier;
    }

    protected override void Update()
    {
        // Recomputed from the car each frame, so a purchase shows without any call to this button.
        fullyUpgraded = IsFull();
        if (fullyUpgraded)
        {
            priceImage?.gameObject.SetActive(false);
            if (priceLabel != null && !_shownUpgraded) { priceLabel.text = UpgradedLabel; _shownUpgraded = true; _shownPrice = int.MinValue; }
        }
        else
        {
            priceImage?.gameObject.SetActive(true);
            if (priceLabel != null && (_shownUpgraded || _shownPrice != upgradePrice))
            {
                priceLabel.text = upgradePrice.ToString(CultureInfo.InvariantCulture);
                _shownPrice = upgradePrice;
                _shownUpgraded = false;
            }
        }
    }

    /// <summary>
    /// With no applier this answers false, so the price stays on show. Turbo takes the default arm,
    /// as would any value without its own.
    /// </summary>
    private bool IsFull()
    {
        var a = applier;
        if (a == null) return false;
        return upgradeClass switch
        {
            UpgradeClass.Speed => a.speedLevel >= ModApplier.MaxLevel,
            UpgradeClass.Handling => a.handlingLevel >= ModApplier.MaxLevel,
            UpgradeClass.Brake => a.brakeLevel >= ModApplier.MaxLevel,
            UpgradeClass.Siren => a.isSirenPurchased,
            UpgradeClass.NOS => a.isNOSPurchased,
            _ => a.isTurboPurchased,
        };
    }

    public void OnClick()
    {
        var handler = ModHandler.Instance;
        if (handler == null || applier == null) return;
        fullyUpgraded = IsFull();
        if (fullyUpgraded)
        {
            // Only the extras have a case here; a full track matches none and changes nothing.
            switch (upgradeClass)
            {
                case UpgradeClass.Siren: handler.UpgradeSiren(); break;
                case UpgradeClass.NOS: handler.UpgradeNOS(); break;
                case UpgradeClass.Turbo: handler.UpgradeTurbo(); break;
            }
        }
        if (ProfileManager.MyProfile.GetCash() < upgradePrice)
        {
            handler.OpenShop();
            return;
        }
        // Uses the value read before the switch, so a click that began on an owned extra cannot go
        // on to buy it.
        if (!fullyUpgraded) Buy(handler);
    }

    private void Buy(ModHandler handler)
    {
        var profile = ProfileManager.MyProfile;
        if (profile.GetCash() < upgradePrice)
        {
            handler.OpenShop();
            return;
        }
        var a = applier!;
        switch (upgradeClass)
        {
            case UpgradeClass.Speed:
            case UpgradeClass.Handling:
            case UpgradeClass.Brake:
                // Read before the handler call, because the new price below is computed from the
                // level before the purchase.
                int level = upgradeClass == UpgradeClass.Speed ? a.speedLevel : upgradeClass == UpgradeClass.Handling ? a.handlingLevel : a.brakeLevel;
                if (level > ModApplier.MaxLevel - 1) return;
                if (upgradeClass == UpgradeClass.Speed) handler.UpgradeSpeed();
                else if (upgradeClass == UpgradeClass.Handling) handler.UpgradeHandling();
                else handler.UpgradeBrake();
                profile.ConsumeCash(upgradePrice);
                // The level bought is level + 1 and the one after it is level + 2: buying from
                // level 0 sets 2000 * 2 = 4000, from level 1 it sets 6000.
                upgradePrice = 2000 * (level + 1 + 1);
                break;
            case UpgradeClass.Siren:
                if (a.isSirenPurchased) return;
                handler.UpgradeSiren();
                profile.ConsumeCash(upgradePrice);
                break;
            case UpgradeClass.NOS:
                if (a.isNOSPurchased) return;
                handler.UpgradeNOS();
                profile.ConsumeCash(upgradePrice);
                break;
            default:
                if (a.isTurboPurchased) return;
                handler.UpgradeTurbo();
                profile.ConsumeCash(upgradePrice);
                break;
        }
    }
}
