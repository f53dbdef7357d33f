using NearMiss.Game.Progression;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Game.Tests.Services;

/// <summary>
/// A headless game with its persistent managers (the cloud link and the sign-in among them) pointed at a cloud
/// address, with the sign-in screen of the start-up scene. Waits step frames and give requests real time to travel.
/// </summary>
internal sealed class CloudWorld : IDisposable
{
    public readonly HeadlessRunner run;
    public readonly string data;

    /// <param name="cloudUrl">The service's address, or null for none.</param>
    /// <param name="before">Runs on the data folder before the game starts (a kept session, a stored profile).</param>
    public CloudWorld(string? cloudUrl, string? data = null, Action<string>? before = null, float analyticsSeconds = 0.1f)
    {
        this.data = data ?? HeadlessRunner.TempDataDirectory();
        File.WriteAllText(Path.Combine(this.data, GameSettings.FileName),
            "{\"cloudDatabaseUrl\":\"" + (cloudUrl ?? "") + "\",\"analyticsUploadSeconds\":" + analyticsSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        before?.Invoke(this.data);
        run = new HeadlessRunner(this.data);
        FacebookManager.DialogFactory = SignInDialogBuilder.Build;
        _ = EventManager.instance;
        GameServices.CreatePersistentManagers();
        run.Frame();
    }

    public FacebookManager Facebook => FacebookManager.Instance!;
    public FirebaseManager Firebase => FirebaseManager.Instance!;
    public static PlayerProfile Profile => ProfileManager.MyProfile;

    /// <summary>Steps frames (a little real time between them) until the condition holds; fails naming the step after <paramref name="seconds"/> of wall time.</summary>
    public void WaitFor(Func<bool> condition, string step, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"step '{step}' did not complete within {seconds} s");
            Thread.Sleep(2);
            run.Frame();
        }
    }

    /// <summary>Steps frames for this much wall time, letting answers arrive.</summary>
    public void Settle(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) { Thread.Sleep(2); run.Frame(); }
    }

    /// <summary>Signs in through the sign-in screen, as a player would, and waits for the sign-in to end either way.</summary>
    public void SignIn(string user, string password, bool create = false)
    {
        Facebook.LoginFacebook(null);
        var dialog = Facebook.OpenDialog ?? throw new InvalidOperationException("no sign-in screen opened");
        dialog.m_User!.text = user;
        dialog.m_Password!.text = password;
        run.Click(create ? "SignInCreate" : "SignInButton");
        WaitFor(() => Facebook.OpenDialog == null || Message(dialog) is not ("Signing in…" or "Creating the account…"), "sign-in answered");
    }

    /// <summary>Stores a profile in a data folder, as an earlier session of the game would have.</summary>
    public static void StoreProfile(string folder, PlayerProfile profile)
    {
        var prefs = new NearMiss.Platform.Prefs.PreferenceStore(folder);
        prefs.SetString(PlayerProfile.PrefsKey, profile.ToJsonString());
        prefs.Save();
    }

    /// <summary>A profile that has counted <paramref name="actions"/> actions and holds <paramref name="cash"/>.</summary>
    public static PlayerProfile ProfileWith(int actions, int cash, string id = "-1") =>
        new() { mNumberOfAction = actions, cash = cash, m_FbID = id };

    public static string Message(SignInDialog dialog) => dialog.m_Message?.text ?? "";

    public void Dispose() => run.Dispose();
}
