/*
 * Drives the achievement panel in the real menu scene and checks what each row shows and pays.
 * OpenPanel prepares the profile, loads the menu and returns the rows; Row picks one by its id.
 * Progress comes from figures written into the profile, while claims are stored separately in acc,
 * and that is why a claimed row stays shut when its progress later drops.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Progression;

/// <summary>The achievement panel built from the profile, and claims paid once.</summary>
public class AchievementPanelTests
{
    /// <summary>
    /// The change to the profile runs after the managers exist and before the scene loads, so the
    /// rows are built from the new figures. A second call in the same world loads the menu again
    /// and returns new rows, so rows from the first call must not be used after it.
    /// </summary>
    private static List<UIAchievement> OpenPanel(RunWorld world, Action<PlayerProfile>? before = null)
    {
        world.CreateManagers();
        before?.Invoke(ProfileManager.MyProfile);
        SceneManager.LoadScene(1);
        world.run.Frames(2);
        var menu = MainMenuHandler.Instance!;
        // The menu's tm dialog is dismissed first so that it cannot stand in the way of the click
        // below.
        menu.tm!.Dismiss();
        world.run.Click("Achievements");
        world.run.Frames(2);
        return menu.achievements!.rows;
    }

    /// <summary>
    /// Single throws if the id is missing or appears twice, so a broken catalogue fails at the
    /// lookup.
    /// </summary>
    private static UIAchievement Row(List<UIAchievement> rows, int id) => rows.Single(r => r.achie!.m_Id == id);

    [Fact]
    public void AFreshProfile_ShowsEveryRowsProgress_AndNothingToClaim()
    {
        using var world = new RunWorld();
        var rows = OpenPanel(world);
        Assert.Equal(29, rows.Count);
        Assert.Equal(Enumerable.Range(1, 29), rows.Select(r => r.achie!.m_Id));
        Assert.All(rows, r => Assert.False(r.Claim!.interactable));
        // Speed goals are simply reached or not, so they show 0/1 instead of a speed.
        Assert.All(rows.Where(r => r.achie!.m_Type == AchieType.Speed), r => Assert.Equal("0/1", r.m_Progress!.text));
        Assert.Equal("0/10", Row(rows, 12).m_Progress!.text);
        Assert.Equal("0/50000", Row(rows, 20).m_Progress!.text);
        Assert.Equal("Jr. Near misser", Row(rows, 12).m_Title!.text);
        Assert.Equal("Near miss 100 cars at 200 km/h or above in a single run", Row(rows, 29).m_Des!.text);
        Assert.Equal("1,000,000", Row(rows, 29).m_reward!.text);
    }

    [Fact]
    public void JrNearMisser_AfterTwelveNearMisses_IsClaimedOnceForCash_AndNeverAgain()
    {
        using var world = new RunWorld();
        var rows = OpenPanel(world, p => p.nmsr = 12);
        var row = Row(rows, 12);
        // Twelve passes the goal of 10, so the label changes to Claim; row 13 needs 25 and shows
        // 12/25.
        Assert.Equal("Claim", row.m_Progress!.text);
        Assert.True(row.Claim!.interactable);
        Assert.False(Row(rows, 13).Claim!.interactable);
        Assert.Equal("12/25", Row(rows, 13).m_Progress!.text);

        // the row is below the list's view: the keys bring it up, then the pointer claims
        NearMiss.Platform.UI.UISystem.Current!.SetSelectedGameObject(row.m_Row!.gameObject, true);
        world.run.Frames(2);
        world.run.Click("Claim12");
        var profile = ProfileManager.MyProfile;
        Assert.Equal(2000, profile.cash);
        // Checks the stored preference as well as the profile in memory, so the payment is known
        // to have been saved.
        Assert.Equal(2000, Preferences.GetInt(PlayerProfile.CurrencyKey, 0));
        Assert.Equal([12], profile.acc);
        Assert.Equal("Claimed", row.m_Progress.text);
        Assert.False(row.Claim.interactable);
        // Enter on the row cannot claim it again either
        row.m_Row!.onClick.Invoke();
        Assert.Equal(2000, profile.cash);

        // a later, poorer run: the row shows that run again and stays shut for good
        rows = OpenPanel(world, p => p.nmsr = 3);
        row = Row(rows, 12);
        // Progress follows the new figure, 3 of 10, although the claim is still remembered.
        Assert.Equal("3/10", row.m_Progress!.text);
        Assert.False(row.Claim!.interactable);
        Assert.Equal(2000, ProfileManager.MyProfile.cash);
    }

    /// <summary>Speed bands: near misses at 160 or more count in the 120 band too (each reaches every band below it).</summary>
    [Theory]
    [InlineData(25, 0, 0, new[] { 21 })]
    [InlineData(25, 25, 0, new[] { 21, 24 })]
    [InlineData(100, 50, 25, new[] { 21, 22, 23, 24, 25, 27 })]
    public void SpeedBandRows_OpenByTheirOwnBand(int at120, int at160, int at200, int[] open)
    {
        using var world = new RunWorld();
        // Sets the three counters directly, so each case has to keep them nested itself, as in
        // 100, 50 and 25.
        var rows = OpenPanel(world, p => { p.nmsr120 = at120; p.nmsr160 = at160; p.nmsr200 = at200; });
        // Keeps only near-miss speed rows that can be claimed, in panel order. In the third case
        // row 29 is absent because it asks for 100 at 200 km/h and only 25 are set.
        var claimable = rows.Where(r => r.achie!.m_Type == AchieType.NearMissSpeed && r.Claim!.interactable).Select(r => r.achie!.m_Id);
        Assert.Equal(open, claimable);
    }

    [Fact]
    public void ASpeedRow_StaysOpenOnceTheAllTimeTopSpeedPassedIt()
    {
        using var world = new RunWorld();
        var rows = OpenPanel(world, p => p.ts = 151);
        // Looks at rows of every type, so a top speed of 151 must open these three and nothing
        // else.
        Assert.Equal(new[] { 1, 2, 3 }, rows.Where(r => r.Claim!.interactable).Select(r => r.achie!.m_Id));
        world.run.Click("Claim3");
        Assert.Equal(500, ProfileManager.MyProfile.cash);
        // Opened without changing the profile, so the top speed and the claim both carry over: row
        // 3 is paid, and row 1 still waits.
        rows = OpenPanel(world);
        Assert.Equal("Claimed", Row(rows, 3).m_Progress!.text);
        Assert.Equal("Claim", Row(rows, 1).m_Progress!.text);
    }
}
