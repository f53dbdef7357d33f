using NearMiss.Game.Content.Art;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>
/// Lays out the cloud sign-in screen over whatever is shown: user name, password (masked), SIGN IN, CREATE ACCOUNT
/// and CANCEL, and a line for what the service said. It lives on its own canvas that survives scene loads; the
/// sign-in removes it when it closes.
/// </summary>
public static class SignInDialogBuilder
{
    public const int SortingOrder = 60;

    public static SignInDialog Build()
    {
        var canvas = UIBuilder.Canvas("SignIn Canvas", SortingOrder);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        // the backdrop takes every pointer press, so nothing under the screen can be clicked
        var backdrop = UIBuilder.Panel(canvas, "SignInBackdrop", UIRect.Fill, new Color(0f, 0f, 0f, 0.62f), 0f);
        backdrop.raycastTarget = true;
        var frame = UIBuilder.Panel(canvas, "SignInFrame", UIRect.Center(0f, 0f, 980f, 840f), new Color(0.06f, 0.075f, 0.1f, 0.97f), UISkin.Corner);

        UISkin.Title(frame, "SignInTitle", "SIGN IN", UIRect.At(UIAnchor.Top, 0f, -28f, 900f, 96f));
        var message = UIBuilder.Label(frame, "SignInMessage", "", UIRect.At(UIAnchor.Top, 0f, -130f, 900f, 44f), UISkin.FontSmall,
            TextAnchor.MiddleCenter, UISkin.Accent, FontStyle.Bold);

        UIBuilder.Label(frame, "SignInUserCaption", "USER NAME", UIRect.At(UIAnchor.Top, 0f, -196f, 780f, 40f), UISkin.FontSmall,
            TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
        var user = UIBuilder.InputField(frame, "SignInUser", UIRect.At(UIAnchor.Top, 0f, -240f, 780f, 84f), "your name", false, UISkin.FontBody, 64);
        UIBuilder.Label(frame, "SignInPasswordCaption", "PASSWORD", UIRect.At(UIAnchor.Top, 0f, -344f, 780f, 40f), UISkin.FontSmall,
            TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
        var password = UIBuilder.InputField(frame, "SignInPassword", UIRect.At(UIAnchor.Top, 0f, -388f, 780f, 84f), "password", true, UISkin.FontBody, 1024);

        var signIn = UISkin.PrimaryButton(frame, "SignInButton", "SIGN IN", UIRect.At(UIAnchor.Top, -200f, -516f, 380f, UISkin.ButtonHeight));
        var create = UISkin.SecondaryButton(frame, "SignInCreate", "CREATE ACCOUNT", UIRect.At(UIAnchor.Top, 200f, -516f, 380f, UISkin.ButtonHeight));
        var cancel = UISkin.SecondaryButton(frame, "SignInCancel", "CANCEL", UIRect.At(UIAnchor.Bottom, 0f, 40f, 380f, 84f));
        UIBuilder.Label(frame, "SignInNote", "Your profile follows you to every game signed in with this name.",
            UIRect.At(UIAnchor.Bottom, 0f, 150f, 900f, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim);

        foreach (var button in canvas.GetComponentsInChildren<Button>(true)) button.gameObject.AddComponent<ButtonSound>();
        var dialog = (SignInDialog)canvas.gameObject.AddComponent(new SignInDialog
        {
            m_User = user,
            m_Password = password,
            m_SignIn = signIn,
            m_Create = create,
            m_Cancel = cancel,
            m_Message = message,
        });
        // an open overlay keeps the menu under it from taking the keys
        canvas.gameObject.AddComponent(new OverlayPanel { firstSelected = user.gameObject, canClose = () => dialog.CanClose });
        canvas.gameObject.SetActive(false);
        return dialog;
    }
}
