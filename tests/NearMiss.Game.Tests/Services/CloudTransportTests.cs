/*
 * Calls FirebaseDBManager directly against a CloudServiceHost and compares its callbacks with the
 * node the service has stored. Each test registers a player, writes the id into the profile's
 * m_FbID and hands the manager that player's token. UserData requests take the player from the
 * profile, which is why their id argument is "ignored", while UserOtherData uses the id it is
 * given. Callbacks may come from worker threads, so they fill concurrent queues or interlocked
 * counters, and the tests wait before they assert.
 */
using System.Collections.Concurrent;
using NearMiss.Game.Progression;
using NearMiss.Game.Services;

namespace NearMiss.Game.Tests.Services;

/// <summary>The database side against the real service: reads, writes, versions and which completions run where.</summary>
public class CloudTransportTests
{
    private sealed class Answers
    {
        /// <summary>
        /// A queue rather than a single field, so that a second answer shows up, and a null profile
        /// can be told from no answer at all.
        /// </summary>
        public readonly ConcurrentQueue<(PlayerProfile? profile, int thread)> got = new();
        public readonly ConcurrentQueue<string> unreadable = new();
    }

    /// <summary>
    /// Waits for whichever of the two callbacks comes, so a caller has to check both queues.
    /// </summary>
    private static Answers Read(CloudWorld world, FirebaseDBManager db)
    {
        var a = new Answers();
        db.GetFromFirebase<PlayerProfile>(p => a.got.Enqueue((p, Environment.CurrentManagedThreadId)), SingleDataType.UserData, "ignored", t => a.unreadable.Enqueue(t));
        world.WaitFor(() => !a.got.IsEmpty || !a.unreadable.IsEmpty, "read answered");
        world.Settle(0.2); // a second answer would arrive by now
        return a;
    }

    [Theory]
    [InlineData(null, "none")]
    [InlineData("42", "empty")]
    [InlineData("[1,2,3]", "empty")]
    [InlineData("\"text\"", "empty")]
    [InlineData("{\"mNumberOfAction\":7,\"cash\":900,\"unknown\":[1]}", "profile")]
    [InlineData("{\"cash\":\"lots\"}", "unreadable")]
    public void ReadingThePlayersNode_AnswersOnce_OnAWorkerThread(string? stored, string expected)
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register();
        // With null nothing is stored, so the read meets a player without a node.
        if (stored != null) service.Put(id, token, stored);
        using var world = new CloudWorld(service.Url);
        CloudWorld.Profile.m_FbID = id;
        // the transport sends whatever token the sign-in holds; here the test's own
        var db = new FirebaseDBManager(service.Url, token: () => token);
        int main = Environment.CurrentManagedThreadId;

        var a = Read(world, db);
        if (expected == "unreadable")
        {
            Assert.Empty(a.got);
            // Text that does not fit the profile, here a string where cash is a number, goes to
            // the second callback unchanged, and the profile callback stays silent.
            Assert.Equal(stored, Assert.Single(a.unreadable));
            return;
        }
        var (profile, thread) = Assert.Single(a.got);
        Assert.NotEqual(main, thread);
        Assert.Empty(a.unreadable);
        switch (expected)
        {
            // A missing node is answered with a null profile, unlike a stored value that is not an
            // object, which gives a profile with default values.
            case "none": Assert.Null(profile); break;
            case "empty":
                Assert.NotNull(profile);
                Assert.Equal(0, profile!.mNumberOfAction);
                Assert.Equal("-1", profile.m_FbID); // a value that is not an object maps as the empty object
                break;
            default:
                // The unknown field in the stored text is skipped and does not spoil the others.
                Assert.Equal(7, profile!.mNumberOfAction);
                Assert.Equal(900, profile.cash);
                break;
        }
        // A successful read leaves a version behind even when the node was missing.
        Assert.NotNull(db.UserDataVersion(id));
    }

    [Fact]
    public void TwoPushes_ReplaceTheWholeNode_TheSecondStays_AndTheUploadNeverCallsBack()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register();
        // The extra field is not part of the profile, so it would survive only if a push merged
        // into the node instead of replacing it.
        service.Put(id, token, "{\"extra\":{\"kept\":true},\"cash\":1}");
        using var world = new CloudWorld(service.Url);
        var db = new FirebaseDBManager(service.Url, token: () => token);
        var profile = CloudWorld.Profile;
        profile.m_FbID = id;
        Read(world, db); // learns the node's version, as the sync does before it pushes

        int calls = 0;
        profile.cash = 111;
        db.UploadToFirebase(SingleDataType.UserData, "ignored", "ignored", _ => Interlocked.Increment(ref calls));
        profile.cash = 222;
        db.UploadToFirebase(SingleDataType.UserData, "ignored", "ignored", _ => Interlocked.Increment(ref calls));
        // Both writes must have finished before the node is read, or the first push with cash 111
        // could still be the stored one.
        Assert.True(db.WaitForWrites(TimeSpan.FromSeconds(10)));
        world.Settle(0.2);

        Assert.Equal(0, calls);
        string stored = service.Node(id, token);
        // The profile now has cash 222, so equality shows that the second push is the one that
        // stayed.
        Assert.Equal(profile.ToJsonString(), stored);
        Assert.DoesNotContain("kept", stored);
    }

    [Fact]
    public void OtherDataKinds_NeverCallBack_AndAnotherPlayersNodeIsRefused()
    {
        using var service = new CloudServiceHost();
        var (id, token) = service.Register();
        var (other, _) = service.Register();
        using var world = new CloudWorld(service.Url);
        CloudWorld.Profile.m_FbID = id;
        var db = new FirebaseDBManager(service.Url, token: () => token);
        int calls = 0;
        // These three requests use kinds that get no answer, so the shared counter must still be 0
        // at the end.
        db.GetFromFirebase<PlayerProfile>(_ => Interlocked.Increment(ref calls), SingleDataType.BossData, id);
        db.GetFromFirebase<PlayerProfile>(_ => Interlocked.Increment(ref calls), SingleDataType.GiftCampaign, id);
        db.UploadToFirebase(SingleDataType.BossData, id, "{}", _ => Interlocked.Increment(ref calls));

        var refused = new ConcurrentQueue<bool>();
        // The token belongs to id, not to other, so the service must refuse the write and the
        // callback reports false.
        db.UploadToFirebase(SingleDataType.UserOtherData, other, "{\"a\":1}", refused.Enqueue);
        var mine = new ConcurrentQueue<bool>();
        db.UploadToFirebase(SingleDataType.UserOtherData, id, "{\"a\":1}", mine.Enqueue);
        // an id that would leave the player's node never reaches a path
        var odd = new ConcurrentQueue<bool>();
        db.UploadToFirebase(SingleDataType.UserOtherData, "../" + other, "{\"a\":1}", odd.Enqueue);
        // Waits for three reports in total; the Single checks below then show that they came one
        // per write.
        world.WaitFor(() => refused.Count + mine.Count + odd.Count == 3, "writes reported");
        // Leaves time for a stray callback, which would raise the counter or add a second report.
        world.Settle(0.3);

        Assert.Equal(0, calls);
        Assert.False(Assert.Single(refused));
        Assert.True(Assert.Single(mine));
        Assert.False(Assert.Single(odd));
        Assert.Equal("{\"a\":1}", service.Node(id, token));
    }
}
