/*
 * Builds the fortune wheel panel and connects its widgets to the FortuneWheelManager that runs it.
 * Build adds the OverlayPanel and the manager to the root first, then draws the twelve sectors
 * from the manager's own prizes, and last fills in the cash labels and buttons. Closing goes
 * through the overlay, which asks the manager whether the wheel is spinning. The caller gets the
 * manager of a panel that is still hidden.
 */
using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>
/// Lays out the fortune wheel's panel over a menu: the twelve-sector wheel under its marker, the player's cash with
/// the prize flying in, the watch-a-video button that spins it, and the close button. It opens hidden.
/// </summary>
public static class FortuneWheelPanel
{
    public const string SpinLabel = "WATCH A VIDEO TO SPIN";

    // sectors by the look of the wheel's art: warm and cool in turn, the top prize in gold
    private static readonly Color[] s_colors =
    [
        new(0.16f, 0.48f, 0.86f, 1f), new(0.93f, 0.42f, 0.12f, 1f), new(0.2f, 0.62f, 0.36f, 1f),
        new(0.78f, 0.2f, 0.32f, 1f), new(0.45f, 0.3f, 0.78f, 1f), new(0.9f, 0.62f, 0.1f, 1f),
    ];

    public static FortuneWheelManager Build(Transform parent)
    {
        var root = UIBuilder.Panel(parent, "FortuneWheelPanel", UIRect.Fill, new Color(0.02f, 0.03f, 0.05f, 0.95f), 0f);
        var overlay = root.gameObject.AddComponent<OverlayPanel>();
        var wheel = root.gameObject.AddComponent<FortuneWheelManager>();

        UISkin.Title(root, "WheelTitle", "FORTUNE WHEEL", UIRect.At(UIAnchor.Top, 0f, -24f, 1200f, 100f));

        var wheelArea = UIBuilder.Empty(root, "WheelArea", UIRect.Center(-360f, -50f, 780f, 780f));
        var circle = UIBuilder.Empty(wheelArea, "WheelCircle", UIRect.Fill);
        var art = (WheelGraphic)circle.gameObject.AddComponent(new WheelGraphic { raycastTarget = false });
        // The count is tied to the 30 degrees used below (360 / 12); changing one means changing
        // the other.
        int n = 12;
        art.sectorAngles = new float[n];
        art.labels = new string[n];
        art.colors = new Color[n];
        for (int k = 0; k < n; k++)
        {
            // the sector drawn k rests under the marker: the wheel has then turned 30(k+1) degrees clockwise
            art.sectorAngles[k] = (360f - 30f * (k + 1)) % 360f;
            // The prize comes from the manager, so the picture keeps no second list that could
            // differ from it.
            int prize = FortuneWheelManager.PrizeOfSector(k);
            // The invariant culture gives the same comma on every system: 4500 reads 4,500.
            art.labels[k] = prize.ToString("#,###0", CultureInfo.InvariantCulture);
            // Six colours over twelve sectors give k and k + 6 the same one, on opposite sides.
            // Sectors 11 and 0 meet with colours 5 and 0, so the pattern also holds across the
            // seam.
            art.colors[k] = prize >= 4500 ? UISkin.Gold : s_colors[k % s_colors.Length];
        }
        art.labelColor = UISkin.Text;
        wheel.Circle = circle.transform;
        // The marker belongs to the area and not to the circle, so it stays still while the circle
        // turns.
        UIBuilder.Image(wheelArea, "WheelMarker", UIRect.At(UIAnchor.Top, 0f, 36f, 76f, 86f), ShapeTextures.Pointer, UISkin.Text);

        var side = UIBuilder.Panel(root, "WheelSide", UIRect.Center(500f, -50f, 700f, 640f), UISkin.PanelLight, UISkin.Corner);
        UIBuilder.Label(side, "CashCaption", "YOUR CASH", UIRect.At(UIAnchor.Top, 0f, -36f, 640f, 40f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);
        wheel.CurrentCoinsText = UIBuilder.Label(side, "WheelCash", "0", UIRect.At(UIAnchor.Top, 0f, -80f, 640f, 96f), UISkin.FontTitle, TextAnchor.MiddleCenter, UISkin.Cash, FontStyle.Bold);
        wheel.CoinsDeltaText = UIBuilder.Label(side, "WheelPrize", "+0", UIRect.At(UIAnchor.Top, 0f, -184f, 640f, 80f), UISkin.FontHeading + 8, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold, shadow: true);
        // The prize label stays hidden until there is a win to show.
        wheel.CoinsDeltaText.gameObject.SetActive(false);
        UIBuilder.Label(side, "WheelHint", "ONE SPIN FOR EVERY VIDEO WATCHED TO THE END", UIRect.At(UIAnchor.Top, 0f, -290f, 640f, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim);

        // The button starts at 350 and the note below it at 456, so a ButtonHeight above 106 would
        // make them overlap.
        var spin = UISkin.PrimaryButton(side, "WheelSpin", SpinLabel, UIRect.At(UIAnchor.Top, 0f, -350f, 600f, UISkin.ButtonHeight));
        spin.gameObject.AddComponent(new VideoAdsButton { m_WatchAds = spin });
        wheel.TurnButton = spin;
        var note = UIBuilder.Label(side, "WheelVideoNote", "", UIRect.At(UIAnchor.Top, 0f, -456f, 600f, 34f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim);
        root.gameObject.AddComponent(new VideoReadyNote { note = note });
        wheel.ButtonClose = UISkin.SecondaryButton(side, "WheelClose", "CLOSE", UIRect.At(UIAnchor.Bottom, 0f, 36f, 360f, 84f), overlay.Close);

        overlay.firstSelected = spin.gameObject;
        // The condition is read at each call, so it follows the spin as it starts and ends.
        overlay.canClose = () => !wheel.IsSpinning;
        root.gameObject.SetActive(false);
        return wheel;
    }
}
