/*
 * Relabels one button by whether FacebookManager reports a signed-in player, and on a click starts
 * the login or logout which that state calls for. Start binds the click and subscribes UpdateUI to
 * the login event, then draws the first state.
 */
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>The options panel's sign-in/sign-out button; <see cref="m_SyncData"/> shows only while signed in.</summary>
public sealed class UIFacebook : Component
{
    public const string SignInLabel = "Sign In";
    public const string SignOutLabel = "Sign Out";

    public Button? m_BtnFacebook;
    public Text? m_Status;
    public GameObject? m_SyncData;
    /// <summary>Show the labels in capitals, as the menu's buttons are.</summary>
    public bool upperCase;

    /// <summary>
    /// With no FacebookManager instance this reads false, so the button offers Sign In.
    /// </summary>
    private static bool SignedIn => FacebookManager.Instance?.IsSignedIn ?? false;

    protected override void Start()
    {
        if (m_Status != null) m_Status.text = Label(SignedIn);
        GUIManager.Instance?.AddClickEvent(m_BtnFacebook, OnClick);
        EventManager.StartListening("OnLoginFacebookSuccess", UpdateUI, this);
        UpdateUI();
    }

    public void UpdateUI()
    {
        // A login event arriving after this component is destroyed must not touch its widgets.
        if (!IsAlive) return;
        bool on = SignedIn;
        if (m_Status != null) m_Status.text = Label(on);
        m_SyncData?.SetActive(on);
    }

    private string Label(bool signedIn)
    {
        string label = signedIn ? SignOutLabel : SignInLabel;
        // Invariant casing gives "SIGN IN" on every system; Turkish rules would put a dot on the
        // capital I.
        return upperCase ? label.ToUpperInvariant() : label;
    }

    public void OnClick()
    {
        var manager = FacebookManager.Instance;
        if (manager == null) return;
        // Read afresh at the click, not taken from the label.
        if (manager.IsSignedIn)
        {
            AnalysticManager.Instance.LogClickSetting("SignOut");
            manager.LogOut();
        }
        else
        {
            AnalysticManager.Instance.LogClickSetting("SignIn");
            manager.LoginFacebook(null);
        }
    }
}
