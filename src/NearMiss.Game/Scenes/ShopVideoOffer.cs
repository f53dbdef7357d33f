/*
 * Builds one button that carries its own ShopManager and VideoReadyNote, and returns the manager
 * to the caller.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>The shop's watch-a-video offer: a button paying 2000 cash per watched video, with a note whether one is ready.</summary>
public static class ShopVideoOffer
{
    public static ShopManager Build(Component parent, UIRect rect, string name = "ShopVideo")
    {
        var button = UIBuilder.Button(parent, name, "", rect, null, UISkin.FontBody, UISkin.Cash, UISkin.PrimaryText);
        // The manager needs the button and the button's click needs the manager, so the button is
        // made with no handler and WatchAds is attached afterwards.
        var shop = button.gameObject.AddComponent(new ShopManager { m_WatchVideo = button });
        button.onClick.AddListener(((ShopManager)shop).WatchAds);
        // The amount comes from ShopManager.VideoReward, so the caption follows that value; its 30
        // bottom inset leaves space for the note.
        UIBuilder.Label(button, "Caption", "FREE $" + GameOverPanel.Money(ShopManager.VideoReward), UIRect.Stretch(12f, 6f, 12f, 30f),
            UISkin.FontSmall + 4, TextAnchor.MiddleCenter, UISkin.PrimaryText, FontStyle.Bold);
        var note = UIBuilder.Label(button, "Note", "", UIRect.Stretch(12f, 0f, 12f, 0f), UISkin.FontMin, TextAnchor.LowerCenter, UISkin.PrimaryText);
        button.gameObject.AddComponent(new VideoReadyNote { note = note });
        return (ShopManager)shop;
    }
}
