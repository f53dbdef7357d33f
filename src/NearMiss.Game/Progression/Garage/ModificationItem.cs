using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// What the paint and wheel buttons share: ownership per car under the shown car's name + a suffix, the price or
/// "UNLOCKED" label, a try-on when pointed at or focused (stored only when owned), and a click that buys a locked
/// item when cash allows and puts it on the car in every case. A free item is owned the first frame it is shown.
/// </summary>
public abstract class ModificationItem : Component, IPointerEnterHandler, ISelectHandler
{
    public const string UnlockedLabel = "UNLOCKED";

    public bool unlocked;
    public Text? priceLabel;
    public Image? priceImage;
    /// <summary>Shown while this item is the car's stored choice.</summary>
    public GameObject? inUseMark;

    private string? _carName;
    private string _key = "";
    private int _shownState = -1;

    /// <summary>Cash it costs; below 1 it is free.</summary>
    protected abstract int Price { get; }
    /// <summary>What follows the car's name in the ownership key.</summary>
    protected abstract string KeySuffix { get; }
    /// <summary>Owned by every car without buying.</summary>
    protected virtual bool CatalogueUnlocked => false;
    protected abstract bool InUse(ModApplier mods);
    /// <summary>Puts the item on the shown car; <paramref name="isTry"/> shows it without storing.</summary>
    protected abstract void Apply(bool isTry);
    protected abstract void LogPurchase();

    protected override void Start()
    {
        priceLabel ??= GetComponentInChildren<Text>();
        priceImage ??= priceLabel?.transform.parent?.gameObject.GetComponent<Image>();
        unlocked = CatalogueUnlocked;
    }

    /// <summary>The ownership key of this item for the car on show.</summary>
    protected string Key()
    {
        var car = MainMenuHandler.Instance?.currentCar;
        string name = car != null ? car.name : "";
        if (!ReferenceEquals(name, _carName))
        {
            _carName = name;
            _key = name + KeySuffix;
        }
        return _key;
    }

    protected override void Update()
    {
        var profile = ProfileManager.MyProfile;
        string key = Key();
        if (Price < 1 && !unlocked)
        {
            profile.SaveData(key, 1);
            unlocked = true;
        }
        unlocked = profile.HasKey(key) || CatalogueUnlocked;
        int state = unlocked ? 1 : 0;
        if (state != _shownState)
        {
            _shownState = state;
            priceImage?.gameObject.SetActive(!unlocked);
            if (priceLabel != null) priceLabel.text = unlocked ? UnlockedLabel : Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (inUseMark != null)
        {
            var mods = ModHandler.Instance?.currentApplier;
            bool inUse = mods != null && InUse(mods);
            if (inUseMark.activeSelf != inUse) inUseMark.SetActive(inUse);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Try();
    public void OnSelect(BaseEventData eventData) => Try();

    /// <summary>Shows the item on the car: stored when owned, only shown when locked.</summary>
    protected void Try() => Apply(!unlocked);

    public void OnClick()
    {
        if (!unlocked) Buy();
        Apply(false);
    }

    private void Buy()
    {
        var handler = ModHandler.Instance;
        if (handler == null) return;
        if (ProfileManager.MyProfile.GetCash() < Price)
        {
            handler.OpenShop();
            return;
        }
        handler.BuyProperty(Price, Key());
        unlocked = true;
        LogPurchase();
    }
}
