using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// The player's social profile in the menu: photo, name and the sign-in button. Until the social sign-in exists
/// the player is a guest; the photo is loaded only for a signed-in player.
/// </summary>
public sealed class UIProfile : Component
{
    public const string StatusEvent = "FacebookStatusChanged";
    public const string GuestName = "GUEST";

    public Image? m_ProfilePhoto;
    public Text? m_Name;
    public Button? m_Login;

    protected override void Start()
    {
        EventManager.StartListening(StatusEvent, LoadProfile, this);
        if (m_Login != null) GUIManager.Instance?.AddClickEvent(m_Login, OnClickLogin);
        LoadProfile();
    }

    /// <summary>Shows the signed-in player's name (the photo comes with the social sign-in), or the guest.</summary>
    public void LoadProfile()
    {
        if (!IsAlive) return;
        var profile = ProfileManager.MyProfile;
        bool signedIn = profile.m_FbID != "-1";
        if (m_Name != null) m_Name.text = signedIn && !string.IsNullOrWhiteSpace(profile.m_usrn) ? profile.m_usrn!.ToUpperInvariant() : GuestName;
        if (m_Login != null) m_Login.gameObject.SetActive(!signedIn);
    }

    /// <summary>The sign-in button; the social sign-in takes it over when it exists.</summary>
    public void OnClickLogin() => Log.Info("sign-in is not available in this build");
}
