using NearMiss.Game.Services.Cloud;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>
/// The in-game sign-in screen of the cloud service: user name, password, SIGN IN, CREATE ACCOUNT and CANCEL. It
/// answers once: with the session when the service signed the player in, or with null when the player cancelled
/// (CANCEL, or Escape outside a field). Refusals ("Wrong user name or password", a taken name) stay on the screen
/// for another try. The password is never logged and is cleared when the screen closes.
/// </summary>
public sealed class SignInDialog : Component
{
    public InputField? m_User;
    public InputField? m_Password;
    public Button? m_SignIn;
    public Button? m_Create;
    public Button? m_Cancel;
    public Text? m_Message;

    private Action<CloudSession?>? _done;
    private bool _busy;

    /// <summary>Whether the screen waits for the player or the service.</summary>
    public bool IsOpen => _done != null;

    protected override void Awake()
    {
        m_SignIn?.onClick.AddListener(OnClickSignIn);
        m_Create?.onClick.AddListener(OnClickCreate);
        m_Cancel?.onClick.AddListener(Cancel);
        m_Password?.onSubmit.AddListener(_ => OnClickSignIn());
    }

    /// <summary>Opens the screen; <paramref name="done"/> runs once when it closes.</summary>
    public void Show(Action<CloudSession?> done)
    {
        _done = done;
        _busy = false;
        gameObject.SetActive(true);
        Say("Sign in to keep your progress in the cloud");
        SetInteractable(true);
        if (m_User != null) UISystem.Current?.SetSelectedGameObject(m_User.gameObject, true);
    }

    public void OnClickSignIn() => Send(false);
    public void OnClickCreate() => Send(true);

    public void Cancel()
    {
        if (_busy) return;
        Close(null);
    }

    protected override void Update()
    {
        var ui = UISystem.Current;
        if (ui != null && ui.backPressedThisFrame) Cancel();
    }

    /// <summary>Whether the screen may close now (not while the service is being asked).</summary>
    public bool CanClose => !_busy;

    // closed from outside (a panel manager, a scene change): that is a cancel
    protected override void OnDisable()
    {
        if (_done == null) return;
        var done = _done;
        _done = null;
        m_Password?.SetTextWithoutNotify("");
        done(null);
    }

    private void Send(bool create)
    {
        if (_busy || _done == null) return;
        string user = (m_User?.text ?? "").Trim(), password = m_Password?.text ?? "";
        if (user.Length == 0 || password.Length == 0)
        {
            Say("Enter a user name and a password");
            return;
        }
        _busy = true;
        SetInteractable(false);
        Say(create ? "Creating the account…" : "Signing in…");
        CloudAccounts.SignIn(create, user, password, (session, why) =>
        {
            if (!IsAlive) return;
            _busy = false;
            if (session != null) { Close(session); return; }
            SetInteractable(true);
            Say(why ?? "Signing in failed");
        });
    }

    private void Close(CloudSession? session)
    {
        var done = _done;
        _done = null;
        m_Password?.SetTextWithoutNotify("");
        gameObject.SetActive(false);
        done?.Invoke(session);
    }

    private void Say(string text)
    {
        if (m_Message != null) m_Message.text = text;
    }

    private void SetInteractable(bool on)
    {
        if (m_SignIn != null) m_SignIn.interactable = on;
        if (m_Create != null) m_Create.interactable = on;
        if (m_Cancel != null) m_Cancel.interactable = on;
    }
}
