/*
 * Runs the game's sign-in client against a cloud service hosted by the test, and checks what the
 * player sees, what the profile and preferences hold, and what is left in the session file. Tests
 * build the service first, because the simulated game world needs its URL, and then step the world
 * until an awaited state appears. Events named through Listen are gathered in one list, so their
 * order and number can be compared whole. Log capture is switched on for each test, which lets
 * several of them check that no token or password was written to the log.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Services;
using NearMiss.Game.Services.Cloud;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Tests.Services;

/// <summary>Signing in and out against the real service, through the sign-in screen and the options button.</summary>
public class SignInTests : IDisposable
{
    /// <summary>
    /// Holds event names in the order they were raised. The test framework makes a new instance of
    /// the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    public SignInTests()
    {
        // The captured log is static and outlives a test; clearing it here keeps earlier lines out
        // of the counts and searches below, and Dispose turns capture off again.
        Log.Capture = true;
        Log.ClearCaptured();
    }

    public void Dispose() => Log.Capture = false;

    /// <summary>
    /// Records only events raised after the call, so where a test calls it decides what the list
    /// can contain. Each lambda captures its own n, and so adds the name it was registered for.
    /// </summary>
    private void Listen(params string[] names)
    {
        foreach (var n in names) EventManager.StartListening(n, () => _events.Add(n), null);
    }

    private static void AssertNoTokenLogged(params string?[] secrets)
    {
        // Null and empty entries are skipped because every string contains the empty one, and a
        // single captured line would then fail the check.
        foreach (var s in secrets)
            if (!string.IsNullOrEmpty(s)) Assert.DoesNotContain(Log.Captured, l => l.Contains(s, StringComparison.Ordinal));
    }

    [Fact]
    public void SigningIn_OnTheScreen_GivesTheProfileItsId_ThenItsName_AndKeepsTheTokenOwnerOnly()
    {
        using var service = new CloudServiceHost();
        var (id, _) = service.Register("ann", "pass word 1", "Ann", "Lee");
        using var world = new CloudWorld(service.Url);
        Listen("OnLoginFacebookSuccess", "FacebookStatusChanged", "TurnOffLoading");
        Assert.False(world.Facebook.IsSignedIn);

        world.Facebook.LoginFacebook(null);
        var dialog = world.Facebook.OpenDialog!;
        Assert.Equal(0f, Time.timeScale); // the game stands still under the screen
        dialog.m_User!.text = "ann";
        dialog.m_Password!.text = "wrong";
        world.run.Click("SignInButton");
        world.WaitFor(() => CloudWorld.Message(dialog) == "Wrong user name or password", "refusal shown");
        // A refusal keeps the same dialog object open, so the user name typed above is still there
        // for the second try and only the password has to be replaced.
        Assert.Same(dialog, world.Facebook.OpenDialog);
        Assert.Equal("-1", CloudWorld.Profile.m_FbID);

        dialog.m_Password.text = "pass word 1";
        world.run.Click("SignInButton");
        // FacebookStatusChanged is the last of the three events, so once it is seen the earlier
        // ones and the name must be in place too.
        world.WaitFor(() => _events.Contains("FacebookStatusChanged"), "name read");

        Assert.Equal(1f, Time.timeScale);
        Assert.Null(world.Facebook.OpenDialog);
        Assert.Equal(id, CloudWorld.Profile.m_FbID);
        Assert.Equal(id, Preferences.GetString("FacebookID"));
        Assert.Equal("Ann Lee", CloudWorld.Profile.m_usrn);
        Assert.Equal(1, Preferences.GetInt("FacebookLogined"));
        // Comparing the whole list checks order and number together: the refused first attempt
        // must have added nothing, and the accepted one raises each event once.
        Assert.Equal(["TurnOffLoading", "OnLoginFacebookSuccess", "FacebookStatusChanged"], _events);

        string file = CloudSessionFile.PathIn(world.data);
        // The mode must equal owner read and write exactly, so any group or other permission
        // fails. Windows is left out because .NET does not support reading Unix file modes there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // The file is read back with the same parser that takes the service's answer, which shows
        // that a later start can load it.
        var kept = CloudSession.FromAnswer(File.ReadAllText(file))!;
        Assert.Equal(id, kept.userId);
        AssertNoTokenLogged(kept.token, "pass word 1");
    }

    [Fact]
    public void ATakenName_StaysOnTheScreen_AndCancelling_ChangesNothing()
    {
        using var service = new CloudServiceHost();
        service.Register("bob");
        using var world = new CloudWorld(service.Url);
        Listen("OnLoginFacebookSuccess", "UpdateLoginButton", "TurnOffLoading");
        // The service knows "bob", so the refusal of "BOB" also shows that names are compared
        // without regard to case.
        world.SignIn("BOB", "whatever", create: true);
        var dialog = world.Facebook.OpenDialog!;
        Assert.Equal("That user name is taken", CloudWorld.Message(dialog));

        world.run.Click("SignInCancel");
        Assert.Null(world.Facebook.OpenDialog);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("-1", CloudWorld.Profile.m_FbID);
        // Cancelling raises these two events and no success event; the refused name itself raised
        // none of the three.
        Assert.Equal(["UpdateLoginButton", "TurnOffLoading"], _events);
        Assert.False(File.Exists(CloudSessionFile.PathIn(world.data)));

        // Escape cancels too
        world.Facebook.LoginFacebook(null);
        Assert.NotNull(world.Facebook.OpenDialog);
        world.run.Press(NearMiss.Platform.Input.KeyCode.Escape);
        world.run.Frame();
        Assert.Null(world.Facebook.OpenDialog);
        Assert.Equal(1f, Time.timeScale);
        // The second cancel adds the same number as the first, 2 + 2 = 4, so Escape raises as many
        // events as the button.
        Assert.Equal(4, _events.Count);
    }

    [Fact]
    public void AFirstNameWithoutALastName_IsTheNameAndOneSpace()
    {
        using var service = new CloudServiceHost();
        using var world = new CloudWorld(service.Url);
        Listen("FacebookStatusChanged");
        world.SignIn("cleo", "pw", create: true);
        world.WaitFor(() => _events.Count == 1, "name read");
        // The separating space is kept when there is no last name. Trimming it would change the
        // stored name and break this comparison.
        Assert.Equal("cleo ", CloudWorld.Profile.m_usrn);
    }

    [Fact]
    public void TheOptionsButton_SignsOut_RelabelsItself_AndRaisesTheEventOnce()
    {
        using var service = new CloudServiceHost();
        using var world = new CloudWorld(service.Url);
        world.SignIn("dora", "pw", create: true);
        world.WaitFor(() => CloudWorld.Profile.m_usrn != null, "name read");

        new GameObject("GUIManager").AddComponent<GUIManager>();
        var canvas = NearMiss.Platform.UI.UIBuilder.Canvas("Options");
        var button = NearMiss.Platform.UI.UIBuilder.Button(canvas, "FacebookButton", "", UIRect.Center(0, 0, 300, 90));
        var label = NearMiss.Platform.UI.UIBuilder.Label(button, "Label", "", UIRect.Fill);
        var sync = new GameObject("SyncData");
        // The component is handed over with its references already set, so the label, button and
        // sync object are there when it first runs in the frame below.
        canvas.gameObject.AddComponent(new UIFacebook { m_BtnFacebook = button, m_Status = label, m_SyncData = sync });
        world.run.Frame();
        Assert.Equal("Sign Out", label.text);
        Assert.True(sync.activeSelf);

        var built = new List<string>();
        void OnBuilt(string n) => built.Add(n);
        AnalysticManager.EventBuilt += OnBuilt;
        // Listening starts only after the sign-in has finished, so the single entry expected below
        // comes from signing out, which raises the success event as well.
        Listen("OnLoginFacebookSuccess");
        try { world.run.Click("FacebookButton"); }
        finally { AnalysticManager.EventBuilt -= OnBuilt; }

        Assert.Equal(["OnLoginFacebookSuccess"], _events);
        Assert.Equal("Sign In", label.text);
        Assert.False(sync.activeSelf);
        Assert.Equal("-1", CloudWorld.Profile.m_FbID);
        Assert.Equal("dora ", CloudWorld.Profile.m_usrn); // the name and the stored flags stay
        // The flag still reads 1 after signing out, so it cannot serve as a test for being signed
        // in; the profile id is what goes back to "-1".
        Assert.Equal(1, Preferences.GetInt("FacebookLogined"));
        Assert.Equal(["click_setting"], built);
        Assert.False(File.Exists(CloudSessionFile.PathIn(world.data)));

        // signed out, the same button opens the sign-in screen
        world.run.Click("FacebookButton");
        Assert.NotNull(world.Facebook.OpenDialog);
        world.run.Click("SignInCancel");
    }

    [Fact]
    public void AKeptSignIn_IsRenewedAtStart_AndTheProfileFollowsIt()
    {
        using var service = new CloudServiceHost();
        var (id, _) = service.Register("eve", "pw", "Eve", "Stone");
        string answer = service.LoginAnswer("eve", "pw");
        var before = CloudSession.FromAnswer(answer)!;
        // The callback puts a genuine service answer into the data directory, so the world finds a
        // kept session and is signed in without the dialog.
        using var world = new CloudWorld(service.Url, before: d => File.WriteAllText(CloudSessionFile.PathIn(d), answer));
        Assert.True(world.Facebook.IsSignedIn);
        Assert.Equal(id, CloudWorld.Profile.m_FbID);
        world.WaitFor(() => CloudWorld.Profile.m_usrn == "Eve Stone", "name read");
        world.WaitFor(() => service.Log.Contains("Renewed the token of user " + id), "renewed");
        // The awaited line is written by the service, so the client may not have stored the new
        // session yet; the short wait gives it time before the file is read.
        world.Settle(0.2);
        var after = CloudSession.FromAnswer(File.ReadAllText(CloudSessionFile.PathIn(world.data)))!;
        Assert.Equal(id, after.userId);
        // Equality is allowed because login and renewal can happen so close together that both
        // expiry times come out the same.
        Assert.True(after.expiresAtUtc >= before.expiresAtUtc);
        Assert.True(after.expiresAtUtc > WallClock.UtcNow.AddDays(29));
        AssertNoTokenLogged(before.token, after.token);
    }

    /// <summary>
    /// The two cases fail in different ways. The expired one has a date a minute in the past, so
    /// the date alone rules it out; the forged one is valid for ten more days by its date, so only
    /// the service can refuse it.
    /// </summary>
    [Theory]
    [InlineData("expired")]
    [InlineData("forged")]
    public void AnExpiredOrRefusedSignIn_SaysSoOnce_AndTheSyncStops(string kind)
    {
        using var service = new CloudServiceHost();
        var (id, realToken) = service.Register();
        string token = kind == "forged" ? "eyJmb3JnZWQiOnRydWV9.bm90IGEgc2lnbmF0dXJl" : "some-token-that-ran-out";
        var expires = kind == "expired" ? WallClock.UtcNow.AddMinutes(-1) : WallClock.UtcNow.AddDays(10);
        string kept = new CloudSession(id, token, expires).ToJson();
        using var world = new CloudWorld(service.Url, before: d =>
        {
            File.WriteAllText(CloudSessionFile.PathIn(d), kept);
            var prefs = new PreferenceStore(d);
            // The stored profile already carries the user's id, so the wait for "-1" below proves
            // that the id was reset and not merely never set.
            var p = new PlayerProfile { m_FbID = id, mNumberOfAction = 3 };
            prefs.SetString(PlayerProfile.PrefsKey, p.ToJsonString());
            prefs.Save();
        });
        world.WaitFor(() => !world.Facebook.IsSignedIn && CloudWorld.Profile.m_FbID == "-1", "signed out");
        // The extra second leaves room for a repeated message or a late push to show up; checking
        // at once could pass before either had happened.
        world.Settle(1.0);

        string expected = kind == "expired" ? "cloud: the kept sign-in has run out; sign in again to sync" : "cloud: the service refused the sign-in; sign in again to sync";
        Assert.Single(Log.Captured, l => l == expected);
        Assert.False(File.Exists(CloudSessionFile.PathIn(world.data)));
        // The node is read with the token from registration, since the kept one would not be
        // accepted, and "null" is the answer for a user with nothing stored.
        Assert.Equal("null", service.Node(id, realToken)); // nothing was pushed
        AssertNoTokenLogged(token);
    }

    [Fact]
    public void TheAvatar_IsDownloadedAndDecoded_IntoTheImage()
    {
        using var service = new CloudServiceHost();
        var (id, _) = service.Register();
        using var world = new CloudWorld(service.Url);
        var canvas = NearMiss.Platform.UI.UIBuilder.Canvas("Card");
        var photo = NearMiss.Platform.UI.UIBuilder.Image(canvas, "Photo", UIRect.Center(0, 0, 120, 120), null);
        world.Facebook.SetProfilePhoto(id, photo);
        world.WaitFor(() => photo.sprite != null, "picture shown");
        Assert.Equal(240, photo.sprite!.width);
        Assert.Equal(240, photo.sprite.height);
        // The image and the client share one sprite object, so the picture is not decoded a second
        // time for the profile.
        Assert.Same(photo.sprite, world.Facebook.m_ProfileSprite);
        Assert.NotEqual(photo.sprite.GetPixel(5, 5), photo.sprite.GetPixel(120, 120)); // a picture, not a plain square

        // an unknown player's picture leaves the image as it was
        var before = photo.sprite;
        world.Facebook.SetProfilePhoto("1234567890123456", photo);
        // A picture that is not found gives no state to wait for, so the test lets a fixed half
        // second pass before checking that nothing changed.
        world.Settle(0.5);
        Assert.Same(before, photo.sprite);
    }
}
