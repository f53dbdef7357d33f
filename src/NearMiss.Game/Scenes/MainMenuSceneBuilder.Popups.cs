/*
 * Builds the layers that lie over the menu's panels: three prompts and the first-visit pointer.
 * BuildPopups runs after the panels, since the pointer needs menu.playButton, and leaves the
 * results in the MainMenuHandler. Prompt makes the common dimmed box, and the caller adds buttons
 * to the box it gets back. The layers start inactive, but Build's later pass for click sounds
 * includes inactive objects and so reaches their buttons.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Game.Progression.Garage;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

// What the menu shows over its panels: the cash-short prompt, the rating prompt, the restart offer and the
// first-visit pointer.
public static partial class MainMenuSceneBuilder
{
    private static void BuildPopups(Canvas canvas, MainMenuHandler menu)
    {
        BuildTutorial(canvas, menu);

        menu.SHOP = Prompt(canvas, "ShopPrompt", "NOT ENOUGH CASH", "Race to earn more, claim your achievements, or visit the shop.", out var shopBox);
        // The two buttons are 300 wide and centred 170 to either side, which leaves a gap of 40
        // between them.
        var toShop = UISkin.PrimaryButton(shopBox, "PromptShop", "SHOP", UIRect.At(UIAnchor.Bottom, -170f, 40f, 300f, UISkin.ButtonHeight), menu.OpenShopFromPrompt);
        UISkin.SecondaryButton(shopBox, "PromptClose", "CLOSE", UIRect.At(UIAnchor.Bottom, 170f, 40f, 300f, UISkin.ButtonHeight), menu.CloseShopPrompt);
        _ = toShop;

        // Two rows of buttons, 40 and 160 above the bottom edge, need 560 instead of the default
        // height of 380.
        menu.m_RateGamePopup = Prompt(canvas, "RatePopup", "ENJOYING NEARMISS?", "Tell us how much you like the game.", out var rateBox, 560f);
        // The four rating buttons get no click action here; the handler is given the buttons
        // themselves.
        menu.m_5Stars = UISkin.PrimaryButton(rateBox, "Rate5Stars", "5 STARS", UIRect.At(UIAnchor.Bottom, -170f, 160f, 300f, UISkin.ButtonHeight));
        menu.m_14Stars = UISkin.SecondaryButton(rateBox, "Rate14Stars", "1–4 STARS", UIRect.At(UIAnchor.Bottom, 170f, 160f, 300f, UISkin.ButtonHeight));
        menu.m_Later = UISkin.SecondaryButton(rateBox, "RateLater", "LATER", UIRect.At(UIAnchor.Bottom, -170f, 40f, 300f, UISkin.ButtonHeight));
        menu.m_Never = UISkin.SecondaryButton(rateBox, "RateNever", "NEVER", UIRect.At(UIAnchor.Bottom, 170f, 40f, 300f, UISkin.ButtonHeight));

        menu.m_PopupRestart = Prompt(canvas, "RestartPopup", "PROFILE RESTORED", "A newer copy of your profile came from the cloud. Restart the game to play with it.", out var restartBox);
        menu.m_ButtonRestart = UISkin.PrimaryButton(restartBox, "RestartGame", "RESTART", UIRect.At(UIAnchor.Bottom, -170f, 40f, 300f, UISkin.ButtonHeight));
        var later = UISkin.SecondaryButton(restartBox, "RestartLater", "LATER", UIRect.At(UIAnchor.Bottom, 170f, 40f, 300f, UISkin.ButtonHeight));
        // The local keeps LATER tied to this popup, even if the handler's field changes
        // afterwards.
        var popup = menu.m_PopupRestart;
        later.onClick.AddListener(() => popup.SetActive(false));
    }

    /// <summary>A box over a dimmed screen, drawn above the menu; hidden until asked for.</summary>
    private static GameObject Prompt(Canvas canvas, string name, string title, string text, out Image box, float height = 380f)
    {
        var layer = UIBuilder.Empty(canvas, name, UIRect.Fill);
        // With overrideSorting the layer is drawn by its own order of 20, not by its place among
        // its siblings.
        layer.gameObject.AddComponent(new Canvas { overrideSorting = true, sortingOrder = 20 });
        layer.gameObject.AddComponent<GraphicRaycaster>();
        // The dimming stays a raycast target, so a click beside the box ends here and does not
        // reach the menu.
        UIBuilder.Panel(layer, "Dim", UIRect.Fill, new Color(0f, 0f, 0f, 0.62f), 0f);
        box = UIBuilder.Panel(layer, "Box", UIRect.Center(0f, 0f, 820f, height), new Color(0.1f, 0.12f, 0.16f, 1f), UISkin.Corner);
        UIBuilder.Label(box, "Title", title, UIRect.At(UIAnchor.Top, 0f, -36f, 760f, 80f), UISkin.FontHeading, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
        var body = UIBuilder.Label(box, "Text", text, UIRect.At(UIAnchor.Top, 0f, -126f, 720f, 130f), UISkin.FontSmall, TextAnchor.UpperCenter, UISkin.TextDim);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        layer.gameObject.SetActive(false);
        return layer.gameObject;
    }

    // dims the first menu the player sees and points at PLAY, which draws and takes clicks above the dimming
    private static void BuildTutorial(Canvas canvas, MainMenuHandler menu)
    {
        var layer = UIBuilder.Panel(canvas, "Tutorial", UIRect.Fill, new Color(0f, 0f, 0f, 0.55f), 0f);
        var pointer = UIBuilder.Empty(layer, "Pointer", UIRect.Center(0f, 0f, 10f, 10f));
        // The hint is centred 480 right of the pointer and begins at 330. PLAY is 620 wide, so
        // with the pointer on its centre the hint starts 20 units past its right edge.
        var badge = UISkin.Badge(pointer, "Hint", "◄  START HERE", UIRect.Center(480f, 0f, 300f, 72f), UISkin.Accent);
        badge.raycastTarget = false;
        // Without a play button the target is null and the build still goes on.
        menu.tm = (TutorialManager)layer.gameObject.AddComponent(new TutorialManager { target = menu.playButton?.gameObject, pointer = pointer.gameObject });
        layer.gameObject.SetActive(false);
    }
}
