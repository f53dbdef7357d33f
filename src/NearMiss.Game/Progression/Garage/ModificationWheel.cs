using System.Globalization;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;

namespace NearMiss.Game.Progression.Garage;

/// <summary>A wheel button: tries, buys and fits one wheel set of the wheel catalogue (see <see cref="ModificationItem"/>).</summary>
public sealed class ModificationWheel : ModificationItem
{
    public int wheelIndex;

    /// <summary>The catalogue price of this wheel.</summary>
    public int wheelPrice
    {
        get
        {
            var wheels = WheelCatalogue.Instance.wheels;
            return wheelIndex >= 0 && wheelIndex < wheels.Length ? wheels[wheelIndex].price : 0;
        }
    }

    protected override int Price => wheelPrice;
    protected override string KeySuffix => ModApplier.OwnedWheelKey + wheelIndex.ToString(CultureInfo.InvariantCulture);

    protected override bool CatalogueUnlocked
    {
        get
        {
            var wheels = WheelCatalogue.Instance.wheels;
            return wheelIndex >= 0 && wheelIndex < wheels.Length && wheels[wheelIndex].unlocked;
        }
    }

    /// <summary>Fits the wheel: stored when owned, only shown when locked.</summary>
    public void TryWheel() => Try();

    protected override void Apply(bool isTry) => ModHandler.Instance?.ChangeWheels(wheelIndex, isTry);

    protected override void LogPurchase() => AnalysticManager.Instance.LogBuyWheel(wheelIndex);

    protected override bool InUse(ModApplier mods) => mods.selectedWheel != null && mods.wheelIndex == wheelIndex;
}
