using NearMiss.Game.Services;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Progression.Garage;

/// <summary>A paint button: tries, buys and applies one of the ten paints (see <see cref="ModificationItem"/>).</summary>
public sealed class ModificationColor : ModificationItem
{
    public PickedColor _pickedColor;
    public int colorPrice;

    public PickedColor pickedColor => _pickedColor;

    protected override int Price => colorPrice;
    protected override string KeySuffix => ModApplier.OwnedColorKey + _pickedColor.ToString();

    /// <summary>The colour's value (Orange carries 1.5 alpha, as authored; only red, green and blue are stored).</summary>
    public static Color ColorOf(PickedColor c) => c switch
    {
        PickedColor.Orange => new Color(1f, 0.5f, 0f, 1.5f),
        PickedColor.Red => new Color(1f, 0f, 0f, 1f),
        PickedColor.Green => new Color(0f, 1f, 0f, 1f),
        PickedColor.Blue => new Color(0f, 0f, 1f, 1f),
        PickedColor.Yellow => new Color(1f, 0.92156863f, 0.015686275f, 1f),
        PickedColor.Black => new Color(0f, 0f, 0f, 1f),
        PickedColor.White => new Color(1f, 1f, 1f, 1f),
        PickedColor.Cyan => new Color(0f, 1f, 1f, 1f),
        PickedColor.Magenta => new Color(1f, 0f, 1f, 1f),
        _ => new Color(1f, 0f, 0.5f, 1f),
    };

    /// <summary>Puts the colour on the car: stored when owned, only shown when locked.</summary>
    public void TryColor() => Try();

    protected override void Apply(bool isTry) => ModHandler.Instance?.ChangeChassisColor(ColorOf(_pickedColor), isTry);

    protected override void LogPurchase() => AnalysticManager.Instance.LogBuyColor(_pickedColor.ToString());

    // stored colours come back through RRGGBB text
    protected override bool InUse(ModApplier mods)
    {
        var a = mods.bodyColor;
        var b = ColorOf(_pickedColor);
        return MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f;
    }
}
