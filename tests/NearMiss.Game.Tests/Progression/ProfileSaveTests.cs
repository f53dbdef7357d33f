/*
 * Checks when ProfileManager writes the live profile to disk and that a later start reads it back.
 * Changes to ProfileManager.MyProfile mark it for saving, and frames driven through the runner let
 * the manager save once its 5 s spacing has passed. Pausing the application or quitting saves
 * without that wait, while driving a race holds saves back. The tests observe this from two sides:
 * the preference store's SaveCount and the file's actual content.
 */
using System.Text.Json;
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Tests.Progression;

public class ProfileSaveTests
{
    // what a killed process would leave: the file as it is on disk right now
    private static int CashOnDisk(string dataDir) => OnDisk(dataDir, "cash");

    /// <summary>
    /// The preferences file is JSON in which the profile is a string holding JSON of its own, so
    /// two parses are needed. It throws if no profile has been saved yet, and member must name a
    /// whole number.
    /// </summary>
    private static int OnDisk(string dataDir, string member)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, PreferenceStore.FileName)));
        using var profile = JsonDocument.Parse(prefs.RootElement.GetProperty(PlayerProfile.PrefsKey).GetString()!);
        return profile.RootElement.GetProperty(member).GetInt32();
    }

    [Fact]
    public void AChange_ReachesTheDiskWithinFiveSecondsOfRealTime_EvenWhilePaused()
    {
        string data = HeadlessRunner.TempDataDirectory();
        using var run = new HeadlessRunner(data, frameTime: 0.1f);
        GameObject.DontDestroyOnLoad(new GameObject("ProfileManager"));
        GameObject.Find("ProfileManager")!.AddComponent<ProfileManager>();
        run.Frame();
        // The first frame already saves the new profile, which starts the 5 s spacing that the
        // rest of the test measures.
        Assert.Equal(0, CashOnDisk(data));

        ProfileManager.MyProfile.AddCash(100);
        Time.timeScale = 0f; // the pause menu stops game time, not the save clock
        run.Frames(10);
        ProfileManager.MyProfile.AddCash(20);
        run.Frames(20);
        // Thirty frames of 0.1 s make 3 s, so both additions are still only in memory.
        Assert.Equal(0, CashOnDisk(data)); // the new player's save was under 5 s ago

        int frames = run.WaitUntil(() => CashOnDisk(data) == 120, 30, "dirty profile saved");
        // The 30 frames already played plus those waited should come to about 50, which is 5 s at
        // 0.1 s a frame. The range leaves room for a few frames of rounding.
        Assert.InRange(30 + frames, 45, 52); // about 5 s after the first save, both changes together

        // neither a quiet profile nor the run figures written every frame cause saves
        Time.timeScale = 1f;
        int saves = run.Engine.Preferences.SaveCount;
        // These 120 frames last 12 s, more than twice the spacing, so a missing save cannot be put
        // down to the cooldown.
        for (int i = 0; i < 120; i++)
        {
            ProfileManager.MyProfile.SetTopSpeed(100 + i);
            ProfileManager.MyProfile.SetTotalPointSingleRun(i * 10);
            ProfileManager.MyProfile.SetTotalNearMissSingleRun();
            run.Frame();
        }
        Assert.Equal(saves, run.Engine.Preferences.SaveCount);
        ProfileManager.MyProfile.SaveData("PlayedCount", 1); // the run's end
        run.Frame();
        // The spacing is long over, so a change that does count is saved on the very next frame.
        Assert.Equal(saves + 1, run.Engine.Preferences.SaveCount);
        // The top speed of the last loop pass, 100 + 119, is carried along by that save even
        // though it did not cause one.
        Assert.Equal(219, OnDisk(data, "ts"));
    }

    [Fact]
    public void ProfileSurvivesARestartOfTheProgram()
    {
        string data = HeadlessRunner.TempDataDirectory();
        using (var run = new HeadlessRunner(data))
        {
            new GameObject("ProfileManager").AddComponent<ProfileManager>();
            var p = ProfileManager.MyProfile;
            p.AddCash(1234);
            p.PassLevel(0);
            p.SaveData("PlayedCount", 3);
            p.SetClaimedAchievement(12);
            run.Frame();
        } // quit saves
        using var again = new HeadlessRunner(data);
        new GameObject("ProfileManager").AddComponent<ProfileManager>();
        var q = ProfileManager.MyProfile;
        // The action count is 1 because AddCash is the only one of these calls that counts as an
        // action; passing a level, SaveData and claiming do not.
        Assert.Equal((1234, 0, 3, 1), (q.cash, q.level, q.GetInt("PlayedCount", 0), q.mNumberOfAction));
        Assert.Equal(new[] { 12 }, q.acc);
    }

    [Fact]
    public void ApplicationPause_SavesAtOnce_ResumeDoesNot()
    {
        string data = HeadlessRunner.TempDataDirectory();
        using var run = new HeadlessRunner(data);
        new GameObject("ProfileManager").AddComponent<ProfileManager>();
        // This frame saves the new profile and so starts the cooldown. The save on pause must then
        // happen in spite of it.
        run.Frame();
        ProfileManager.MyProfile.AddCash(5);
        run.Engine.SetApplicationPaused(true);
        // No frame runs between the pause and this read, so the save has to finish inside
        // SetApplicationPaused.
        Assert.Equal(5, CashOnDisk(data));
        int saves = run.Engine.Preferences.SaveCount;
        run.Engine.SetApplicationPaused(false);
        Assert.Equal(saves, run.Engine.Preferences.SaveCount);
    }

    [Fact]
    public void ASecondProfileManager_DestroysItself_AndTheLiveProfileStays()
    {
        using var run = new HeadlessRunner();
        new GameObject("ProfileManager").AddComponent<ProfileManager>();
        var live = ProfileManager.MyProfile;
        live.AddCash(9);
        var copy = new GameObject("ProfileManager").AddComponent<ProfileManager>();
        // The duplicate is only checked after a frame, which gives its destruction time to take
        // effect.
        run.Frame();
        Assert.False(copy.IsAlive);
        // The same instance must remain: a duplicate that loaded its own profile before going away
        // would drop the unsaved cash.
        Assert.Same(live, ProfileManager.MyProfile);
    }

    [Fact]
    public void WhileTheCarIsDriven_ChangesWait_AndASaveFollowsThePause()
    {
        using var world = new RunWorld();
        var run = world.StartRace("3.Day", PlayMode.ENDLESS);
        world.run.WaitUntil(() => run.gameStarted, 400, "countdown over");
        world.run.Frames(360); // the last save's 5 s cooldown is over
        int saves = world.run.Engine.Preferences.SaveCount;
        ProfileManager.MyProfile.AddCash(50);
        world.run.Frames(600);
        // The 600 frames pass with a changed profile and the cooldown over, so only the running
        // race can be holding the save back.
        Assert.Equal(saves, world.run.Engine.Preferences.SaveCount);

        run.Paused();
        world.run.Frames(2); // the pause acts at the end of the frame it was asked in
        Assert.Equal(saves + 1, world.run.Engine.Preferences.SaveCount);
        // The disk is compared with the live balance, so the check does not depend on what the
        // profile held at the start.
        Assert.Equal(ProfileManager.MyProfile.cash, CashOnDisk(world.dataDirectory));
    }
}
