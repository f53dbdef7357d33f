using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// The player's cloud profile in the menu: avatar, name and the sign-in button. Signed out the player is a guest
/// (the initial "G" and LOGIN); signed in, the name and the avatar the service draws for the player.
/// </summary>
public sealed class UIProfile : Component
{
    public const string StatusEvent = "FacebookStatusChanged";
    public const string GuestName = "GUEST";

    /// <summary>The avatar; shown once a picture arrived.</summary>
    public Image? m_ProfilePhoto;
    /// <summary>The first letter of the name, under the avatar (and alone while none has arrived).</summary>
    public Text? m_Initial;
    public Text? m_Name;
    public Button? m_Login;

    protected override void Start()
    {
        EventManager.StartListening(StatusEvent, LoadProfile, this);
        // signing out raises only the sign-in event; the card turns back into the guest's then
        EventManager.StartListening("OnLoginFacebookSuccess", LoadProfile, this);
        if (m_Login != null) GUIManager.Instance?.AddClickEvent(m_Login, OnClickLogin);
        LoadProfile();
    }

    /// <summary>Shows the signed-in player's name and avatar, or the guest.</summary>
    public void LoadProfile()
    {
        if (!IsAlive) return;
        var profile = ProfileManager.MyProfile;
        bool signedIn = profile.m_FbID != FacebookManager.SignedOutId;
        string shown = signedIn && !string.IsNullOrWhiteSpace(profile.m_usrn) ? profile.m_usrn!.Trim().ToUpperInvariant() : GuestName;
        if (m_Name != null) m_Name.text = shown;
        if (m_Initial != null) m_Initial.text = shown.Length > 0 ? shown[..1] : "";
        if (m_Login != null) m_Login.gameObject.SetActive(!signedIn);
        if (m_ProfilePhoto == null) return;
        if (!signedIn)
        {
            m_ProfilePhoto.enabled = false;
            m_ProfilePhoto.sprite = null;
            return;
        }
        // the picture may come after the player signed out or in as another: then it is not this card's
        string id = profile.m_FbID;
        FacebookManager.Instance?.SetProfilePhoto(id, m_ProfilePhoto, () => ProfileManager.MyProfile.m_FbID == id);
    }

    /// <summary>LOGIN: opens the cloud sign-in.</summary>
    public void OnClickLogin() => FacebookManager.Instance?.LoginFacebook(null);
}
