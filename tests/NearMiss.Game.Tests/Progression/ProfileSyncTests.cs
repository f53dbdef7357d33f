/*
 * Runs the game's profile sync against a local cloud service and checks which copy survives. A
 * typical test registers an account, stores a local profile before CloudWorld starts, signs in and
 * plays frames until the expected state appears. At sign-in the sync reads the cloud copy and
 * compares action counts: a higher cloud count replaces the live profile and offers a restart,
 * otherwise the local copy is pushed. Later pushes repeat every ten seconds of game time and are
 * refused if the cloud copy changed since it was last read, which leads to a new comparison.
 * Outcomes are read from the service, the live profile and the captured log.
 */
using System.Text.Json;
using NearMiss.Game.Progression;
using NearMiss.Game.Services;
using NearMiss.Game.Services.Cloud;
using NearMiss.Game.Tests.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Progression;

/// <summary>The profile's cloud sync against the real service: which copy wins, when pushes go, and what they never overwrite.</summary>
public class ProfileSyncTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test counts log lines from an empty
    /// capture.
    /// </summary>
    public ProfileSyncTests()
    {
        Log.Capture = true;
        Log.ClearCaptured();
    }

    public void Dispose() => Log.Capture = false;

    /// <summary>
    /// Counts lines equal to the whole text, so the strings in these tests must match the game's
    /// messages letter for letter, spelling and trailing spaces included.
    /// </summary>
    private static int Lines(string text) => Log.Captured.Count(l => l == text);

    /// <summary>
    /// Returns -1 while the account has no record, or one without an action count, so it can be
    /// polled before the first push has arrived.
    /// </summary>
    private static int CloudActions(CloudServiceHost service, string id, string token)
    {
        using var doc = JsonDocument.Parse(service.Node(id, token));
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("mNumberOfAction", out var n) ? n.GetInt32() : -1;
    }

    /// <summary>
    /// Throws if there is no record with a cash value, so call it once a copy is known to exist.
    /// </summary>
    private static int CloudCash(CloudServiceHost service, string id, string token)
    {
        using var doc = JsonDocument.Parse(service.Node(id, token));
        return doc.RootElement.GetProperty("cash").GetInt32();
    }

    // game time passes fast; the service gets a little real time per frame
    private static void PlaySeconds(CloudWorld world, float seconds)
    {
        // Unscaled time keeps advancing when timeScale is 0, so this loop also ends while the game
        // is paused.
        float until = Time.unscaledTime + seconds;
        while (Time.unscaledTime < until) { Thread.Sleep(1); world.run.Frame(); }
    }

    [Fact]
    public void FirstSignIn_WithoutACloudRecord_PushesTheLocalProfile()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("fay", "pw");
        // The profile is written before the world starts, so the manager loads it as the local
        // copy of an earlier session.
        using var world = new CloudWorld(service.Url, before: d => CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(12, 700)));
        var local = CloudWorld.Profile;
        world.SignIn("fay", "pw");
        world.WaitFor(() => CloudActions(service, id, token) == 12, "local copy pushed");

        // The sync must leave the live object in place when the cloud has nothing to offer, as
        // other code may hold a reference to it.
        Assert.Same(local, CloudWorld.Profile);
        Assert.Equal(700, CloudCash(service, id, token));
        Assert.Equal(1, Lines("ZUNQ: Server data does not exist, push first data"));
        Assert.Equal(1, Lines("ZUNQ: Facebook loged in, sync start "));
        Assert.False(ProfileManager.Instance.IsNeedRestart);
    }

    [Fact]
    public void ANewerCloudCopy_IsLiveBeforeTheRestartNotice_WhichComesOnce_EvenAfterASecondSignIn()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("gil", "pw");
        service.Put(id, token, CloudWorld.ProfileWith(30, 5000, id).ToJsonString());
        using var world = new CloudWorld(service.Url, before: d => CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(12, 40)));
        var seenAtNotice = new List<(int actions, int cash)>();
        // The listener records the live profile at the moment of the event. Seeing 30 and 5000
        // there shows that the cloud copy was installed before the notice, not after it.
        EventManager.StartListening("RestartGameAfterSync", () => seenAtNotice.Add((ProfileManager.MyProfile.mNumberOfAction, ProfileManager.MyProfile.cash)), null);

        world.SignIn("gil", "pw");
        world.WaitFor(() => seenAtNotice.Count > 0, "restart offered");
        PlaySeconds(world, 25f); // two periodic pushes of the new live copy

        Assert.Equal([(30, 5000)], seenAtNotice);
        Assert.Equal(id, CloudWorld.Profile.m_FbID);
        Assert.True(ProfileManager.Instance.IsRestarteed);
        Assert.Equal(1, Lines("m_LocalAction =12, m_ServerAction = 30"));
        Assert.Equal(1, Lines("ZUNQ: Server data existed, save server data"));
        Assert.Equal(1, Lines("Restart panel"));
        // The pushes after the switch send the new copy, so the cloud still holds 30 and 5000 and
        // not the old 12 and 40.
        Assert.Equal(30, CloudActions(service, id, token));
        Assert.Equal(5000, CloudCash(service, id, token));

        // signing out stops the sync at the sign-in check; signing in again compares again, and offers nothing more
        world.Facebook.LogOut();
        Assert.Equal(2, Lines("ZUNQ: Facebook not loged in, sync start ")); // at start, and after signing out
        world.SignIn("gil", "pw");
        world.WaitFor(() => Lines("ZUNQ: Server data existed, start compair") == 2, "compared again");
        PlaySeconds(world, 2f);
        Assert.Single(seenAtNotice);
        // The first comparison was 12 against 30 and took the cloud copy. The second is 30 against
        // 30, a tie, so this one pushes the local copy and offers no restart.
        Assert.Equal(1, Lines("ZUNQ: Server data existed, push local data"));
    }

    [Fact]
    public void EqualCounts_KeepTheLocalCopy_AndPushIt()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("hal", "pw");
        // Both copies count 25 actions but differ in cash, so the cash shows which one won: the
        // cloud goes from 999 to the local 100.
        service.Put(id, token, CloudWorld.ProfileWith(25, 999, id).ToJsonString());
        using var world = new CloudWorld(service.Url, before: d => CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(25, 100)));
        var local = CloudWorld.Profile;
        world.SignIn("hal", "pw");
        world.WaitFor(() => CloudCash(service, id, token) == 100, "local copy pushed");
        Assert.Same(local, CloudWorld.Profile);
        Assert.Equal(1, Lines("m_LocalAction =25, m_ServerAction = 25"));
        Assert.False(ProfileManager.Instance.IsNeedRestart);
    }

    [Fact]
    public void SignedOut_TheSyncOnlySaysSo_AndEveryTenSecondsSendsNothing()
    {
        using var service = new CloudServiceHost();
        using var world = new CloudWorld(service.Url);
        PlaySeconds(world, 25f);
        Assert.Equal(1, Lines("ZUNQ: Facebook not loged in, sync start "));
        // In 25 s the ten-second timer fires twice and logs the first message each time. The
        // second message must not appear, because the push stops while nobody is signed in.
        Assert.Equal(2, Lines("ZUNQ: SaveLocalDataToServer 1"));
        Assert.Equal(0, Lines("ZUNQ: SaveLocalDataToServer 2"));
        Assert.DoesNotContain("AllUserData", service.Log);
    }

    [Fact]
    public void WhileTheGameIsPaused_ThePeriodicPushWaits()
    {
        using var service = new CloudServiceHost();
        using var world = new CloudWorld(service.Url);
        world.SignIn("ida", "pw", create: true);
        // Waiting for the comparison first keeps the sign-in's own work out of the counts taken
        // below.
        world.WaitFor(() => Lines("ZUNQ: Server data does not exist, push first data") == 1, "compared");
        Time.timeScale = 0f;
        int before = Lines("ZUNQ: SaveLocalDataToServer 1");
        // Thirty seconds would hold three pushes if the timer ran on real time. With timeScale at
        // 0 it must not fire at all.
        world.run.Seconds(30);
        Assert.Equal(before, Lines("ZUNQ: SaveLocalDataToServer 1"));
        Time.timeScale = 1f;
        // Just over one interval is enough for exactly one push, so the paused time was not saved
        // up and made good in a burst.
        world.run.Seconds(10.1);
        Assert.Equal(before + 1, Lines("ZUNQ: SaveLocalDataToServer 1"));
    }

    [Fact]
    public void ACopyWrittenElsewhereMeanwhile_IsComparedAgain_NeverOverwritten()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("jo", "pw");
        using var world = new CloudWorld(service.Url, before: d => CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(12, 40)));
        bool offered = false;
        EventManager.StartListening("RestartGameAfterSync", () => offered = true, null);
        world.SignIn("jo", "pw");
        world.WaitFor(() => CloudActions(service, id, token) == 12, "first copy pushed");

        // another device plays on and writes its copy; this game's next push is refused and compares instead
        service.Put(id, token, CloudWorld.ProfileWith(40, 8000, id).ToJsonString());
        world.WaitFor(() => offered, "newer copy taken", 20);

        // The push carries the version last seen, which the other write made stale. The refusal
        // leads to a comparison of 12 against 40, and the cloud copy wins.
        Assert.Equal(1, Lines("ZUNQ: the cloud copy changed since it was read, compare again"));
        Assert.Equal(40, CloudWorld.Profile.mNumberOfAction);
        Assert.Equal(8000, CloudWorld.Profile.cash);
        Assert.Equal(8000, CloudCash(service, id, token));
    }

    [Fact]
    public void Pushes_WaitForTheComparisonAfterASignIn_AtMostFifteenSeconds()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("kim", "pw");
        // The game talks to the service through this proxy while the test calls the service
        // directly, so the test can still write and read when the game's requests are held.
        using var proxy = new HoldingProxy(service.Url);
        using var world = new CloudWorld(proxy.Url, before: d => CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(12, 40)));
        bool offered = false;
        EventManager.StartListening("RestartGameAfterSync", () => offered = true, null);
        world.SignIn("kim", "pw");
        world.WaitFor(() => CloudActions(service, id, token) == 12, "first copy pushed");
        world.Facebook.LogOut();
        service.Put(id, token, CloudWorld.ProfileWith(40, 8000, id).ToJsonString());

        // signed in again, the pull does not come back: the periodic pushes hold for 15 s
        proxy.HoldReads();
        world.SignIn("kim", "pw");
        int puts = proxy.Count("PUT");
        PlaySeconds(world, 14f);
        // At 14 s the 15 s limit has not run out, so no PUT may have been sent, although the
        // ten-second timer was due in that time.
        Assert.Equal(puts, proxy.Count("PUT"));
        Assert.Equal(1, proxy.Waiting);

        // then they go, with the version last seen, and the service refuses to let them overwrite the newer copy
        PlaySeconds(world, 8f);
        world.WaitFor(() => Lines("ZUNQ: the cloud copy changed since it was read, compare again") == 1, "push refused");
        Assert.Equal(8000, CloudCash(service, id, token));
        // Once the pull can return, the comparison finds 40 actions against 12 and takes the newer
        // copy.
        proxy.ReleaseReads();
        world.WaitFor(() => offered, "newer copy taken");
        Assert.Equal(40, CloudWorld.Profile.mNumberOfAction);
    }

    [Fact]
    public void ACloudCopyThatIsNotAProfile_IsKeptAside_AndTheLocalOneStaysAndReplacesIt()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("lou", "pw");
        // The count of 99 would beat the local 12 if it were judged alone. The cash value is no
        // number, so the text as a whole is refused as a profile.
        const string broken = "{\"mNumberOfAction\":99,\"cash\":\"lots\"}";
        service.Put(id, token, broken);
        using var world = new CloudWorld(service.Url, before: d => CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(12, 40)));
        var local = CloudWorld.Profile;
        world.SignIn("lou", "pw");
        world.WaitFor(() => Preferences.HasKey(ProfileManager.CloudCorruptKey), "kept aside");
        // The refused text is stored unchanged before the local profile replaces it in the cloud,
        // so its content is not lost.
        Assert.Equal(broken, Preferences.GetString(ProfileManager.CloudCorruptKey));
        world.WaitFor(() => CloudActions(service, id, token) == 12, "local copy pushed over it", 20);
        Assert.Same(local, CloudWorld.Profile);
        Assert.False(ProfileManager.Instance.IsNeedRestart);
    }

    [Fact]
    public void TheGamePlaysOn_WhileTheServiceIsDown_AndSyncsOnceItIsBack()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("max", "pw");
        // The session is fetched while the service still runs and written to the data directory
        // later, so the game starts signed in with the service already down.
        string session = service.LoginAnswer("max", "pw");
        service.Stop();
        using var world = new CloudWorld(service.Url, before: d =>
        {
            File.WriteAllText(CloudSessionFile.PathIn(d), session);
            CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(5, 60, id));
        });
        world.WaitFor(() => world.Firebase.dependencyStatus == DependencyStatus.UnavailableUnreachable, "check failed");
        PlaySeconds(world, 30f);
        // Thirty seconds of failed attempts may produce only one such line, so a long outage does
        // not fill the log.
        Assert.Single(Log.Captured, l => l.StartsWith("cloud: 127.0.0.1:" + service.Port + " does not answer", StringComparison.Ordinal));
        Assert.True(world.Facebook.IsSignedIn); // a kept sign-in outlives an unreachable service

        service.Start();
        // No new sign-in happens here: the sync has to resume with the kept session once the
        // service answers.
        world.WaitFor(() => CloudActions(service, id, token) == 5, "synced once back", 20);
        Assert.Single(Log.Captured, l => l == "cloud: 127.0.0.1:" + service.Port + " answers again");
    }

    [Fact]
    public void AnAddressThatAnswersGarbage_LeavesTheGamePlayingOffline()
    {
        using var garbage = new TinyHttpServer(200, "<html>not a cloud</html>");
        // Cutting the last path segment leaves the root address, to which the game adds its own
        // paths.
        string root = garbage.Url[..garbage.Url.LastIndexOf('/')];
        string id = "1234567890123456";
        using var world = new CloudWorld(root, before: d =>
        {
            // The session runs for five more days, so the game starts signed in and the garbage
            // answers are the only obstacle.
            File.WriteAllText(CloudSessionFile.PathIn(d), new CloudSession(id, "token", WallClock.UtcNow.AddDays(5)).ToJson());
            CloudWorld.StoreProfile(d, CloudWorld.ProfileWith(5, 60, id));
        });
        var local = CloudWorld.Profile;
        // A server that answers wrongly gives UnavailableInvalid, distinct from
        // UnavailableUnreachable when nothing answers.
        world.WaitFor(() => world.Firebase.dependencyStatus == DependencyStatus.UnavailableInvalid, "check failed");
        PlaySeconds(world, 25f);
        Assert.Same(local, CloudWorld.Profile);
        Assert.Equal(5, local.mNumberOfAction);
        Assert.Single(Log.Captured, l => l.Contains("is not a healthy cloud service", StringComparison.Ordinal));
        // Whether a data request gets as far as this message is left open; what matters is that
        // repeated bad answers do not log it again and again.
        Assert.True(Log.Captured.Count(l => l.Contains("answers with something that is not", StringComparison.Ordinal)) <= 1);
    }

    [Fact]
    public void Quitting_WaitsForTheLastPushTwoSecondsAtMost()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register("ned", "pw");
        using var proxy = new HoldingProxy(service.Url);
        // There is no using here because disposing is the step being timed. The finally block
        // disposes again, so CloudWorld.Dispose has to accept a second call.
        var world = new CloudWorld(proxy.Url);
        try
        {
            world.SignIn("ned", "pw");
            world.WaitFor(() => Lines("ZUNQ: Server data does not exist, push first data") == 1, "compared");
            // The first push must be complete before writes are held, so that the one left hanging
            // at quit is the push of the added cash.
            world.WaitFor(() => CloudActions(service, id, token) >= 0, "first copy pushed");
            proxy.HoldWrites();
            CloudWorld.Profile.AddCash(5);
            var started = DateTime.UtcNow;
            world.Dispose();
            double took = (DateTime.UtcNow - started).TotalSeconds;
            // The lower bound proves that quitting did wait, with a little room for timer
            // inaccuracy. The upper bound is wide so that a slow machine passes, yet still catches
            // an endless wait.
            Assert.InRange(took, 1.9, 10);
            Assert.Equal(1, Lines("ZUNQ: the last push did not finish within 2 s"));
        }
        finally { world.Dispose(); }
    }
}
