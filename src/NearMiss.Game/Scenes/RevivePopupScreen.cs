/*
 * Builds the widget tree for the revive offer and hands the pieces to a RevivePopup, which is
 * added first so that the buttons can bind to its methods. The popup sits on the canvas while
 * everything visible hangs under a separate window object. Build returns with that window hidden,
 * and RunScreen keeps the returned popup.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Game.Run;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>Lays out the revive offer over the run: countdown ring, revive by video, revive for cash, and the late skip.</summary>
public static class RevivePopupScreen
{
    /// <summary>
    /// Falls between the pause canvas at 20 and the results canvas at 30 that RunScreen creates.
    /// </summary>
    public const int SortingOrder = 25;

    public static RevivePopup Build()
    {
        var canvas = UIBuilder.Canvas("Revive Canvas", SortingOrder);
        var popup = canvas.gameObject.AddComponent<RevivePopup>();
        var window = UIBuilder.Empty(canvas, "ReviveWindow", UIRect.Fill);
        popup.m_Window = window.gameObject;
        UIBuilder.Panel(window, "ReviveBackdrop", UIRect.Fill, new Color(0f, 0f, 0f, 0.55f), 0f);
        var frame = UIBuilder.Panel(window, "ReviveFrame", UIRect.Center(0f, 0f, 860f, 780f), new Color(0.06f, 0.075f, 0.1f, 0.96f), UISkin.Corner);

        UISkin.Title(frame, "ReviveTitle", "REVIVE?", UIRect.At(UIAnchor.Top, 0f, -24f, 800f, 96f));
        UIBuilder.Label(frame, "ReviveSubtitle", "ONE MORE GO: THE RUN CARRIES ON FROM HERE", UIRect.At(UIAnchor.Top, 0f, -118f, 800f, 40f),
            UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);

        // the ring empties as the offer runs out; the seconds left stand in its middle
        var ring = UIBuilder.Image(frame, "ReviveRingTrack", UIRect.At(UIAnchor.Top, 0f, -176f, 190f, 190f), ShapeTextures.Ring, UISkin.Track);
        // A child filling the dim track with the same ring shape, so lowering fillAmount from 1
        // uncovers the track beneath.
        var fill = UIBuilder.Image(ring, "ReviveRing", UIRect.Fill, ShapeTextures.Ring, UISkin.Gold);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = 2;
        fill.fillAmount = 1f;
        popup.m_ImageCountDown = fill;
        popup.m_TextCountdown = UIBuilder.Label(ring, "ReviveSeconds", "5", UIRect.Fill, UISkin.FontHeading + 20, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);

        popup.m_BtnRevive = UISkin.PrimaryButton(frame, "ReviveVideo", "WATCH A VIDEO", UIRect.At(UIAnchor.Top, 0f, -400f, 700f, UISkin.ButtonHeight));
        popup.m_BtnReviveCash = UISkin.SecondaryButton(frame, "ReviveCash", "REVIVE FOR $" + GameOverPanel.Money(RevivePopup.ReviveCost),
            UIRect.At(UIAnchor.Top, 0f, -516f, 700f, UISkin.ButtonHeight), popup.ReviveCash);
        popup.m_TextCash = UIBuilder.Label(frame, "ReviveCashLeft", "", UIRect.At(UIAnchor.Top, 0f, -616f, 700f, 34f), UISkin.FontMin,
            TextAnchor.MiddleCenter, UISkin.Cash, FontStyle.Bold);
        // Starts inactive. In the 780-high frame it spans 676 to 752 from the top, clear of the
        // cash line that ends at 650.
        popup.m_BtnSkip = UISkin.SecondaryButton(frame, "ReviveSkip", "NO THANKS", UIRect.At(UIAnchor.Bottom, 0f, 28f, 360f, 76f), popup.Skip);
        popup.m_BtnSkip.gameObject.SetActive(false);

        // Passing true includes inactive objects; without it the skip button, switched off just
        // above, would get no click sound.
        foreach (var button in canvas.GetComponentsInChildren<Button>(true)) button.gameObject.AddComponent<ButtonSound>();
        // Only the window is hidden: the popup's own object, the canvas, stays active.
        window.gameObject.SetActive(false);
        return popup;
    }
}
