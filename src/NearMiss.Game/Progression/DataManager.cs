/*
 * Supplies the campaign's levels, their cash rewards and the achievements to the rest of the game.
 * Rewards are copied in Awake, while goals, achievements and levels wait for EnsureBuilt, which
 * Start and the table getters call. BuildLevels combines the goal lists by index, so those lists
 * must exist first. Level indexes start at 0 here, whereas the player sees them from 1.
 */
using System.Globalization;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression;

/// <summary>
/// The campaign's 28 levels with their goals and rewards, and the achievement table, built in code from literal
/// lists. One per process. The tables are built at the first frame, or earlier on first use.
/// </summary>
public sealed partial class DataManager : Component
{
    /// <summary>
    /// This and s_owner, the engine it belongs to, are handed together to PersistentManager, which
    /// works on both through Claim, Live and Release.
    /// </summary>
    public static DataManager? m_sInstnace;
    private static Engine? s_owner;

    /// <summary>
    /// Also the upper bound of the --level option. Raising it needs a reward for each new level,
    /// and beyond 30 also longer goal lists, or BuildLevels would index past their end.
    /// </summary>
    public static int MAX_LEVEL = 28;
    public static int CAMPAIGN_DURATION = 90;

    /// <summary>
    /// Filled in Awake, so GetRewardByLevel needs no EnsureBuilt.
    /// </summary>
    public List<int> m_CampaingReward = new();
    public List<Level> m_ListLevel = new();
    public List<Achievement> m_ListAchievement = new();

    public List<int> m_Distance = new();
    public List<int> m_TopSpeed = new();
    public List<int> m_NearMiss = new();
    public List<int> m_Opposite = new();
    public List<int> m_DistanceDuration = new();
    public List<int> m_SpeedDuration = new();
    public List<int> m_NearMissSpeed = new();
    public List<int> m_OppsiteSpeed = new();

    /// <summary>Reward panel shown by <see cref="ShowReward"/>; set by the scene.</summary>
    public GameObject? m_ObjReward;
    public Text? m_RewardText;

    /// <summary>
    /// Set before the builders run, so the tables are built at most once per instance.
    /// </summary>
    private bool _built;

    public static DataManager Instance =>
        PersistentManager.Live(m_sInstnace, s_owner) ?? PersistentManager.Create<DataManager>("DataManager");

    protected override void Awake()
    {
        // An instance whose claim is refused stops here and keeps an empty reward list.
        if (!PersistentManager.Claim(this, ref m_sInstnace, ref s_owner)) return;
        // A copy, so changes to the public list leave the static array as it is.
        m_CampaingReward = new List<int>(CampaignRewards);
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_sInstnace, ref s_owner);

    protected override void Start() => EnsureBuilt();

    // a run started on the very first frame must already see its level
    private void EnsureBuilt()
    {
        if (_built) return;
        _built = true;
        // Must precede BuildLevels, which reads these lists by index.
        BuildGoalLists();
        BuildAchievements();
        BuildLevels();
    }

    /// <summary>The level at that index, or null outside the table.</summary>
    public Level? GetLevelData(int level)
    {
        EnsureBuilt();
        return level >= 0 && level < m_ListLevel.Count ? m_ListLevel[level] : null;
    }

    public List<Level> GetLevelDataList()
    {
        EnsureBuilt();
        return m_ListLevel;
    }

    /// <summary>The cash reward of a level (0–27); any other index is a caller error.</summary>
    public int GetRewardByLevel(int level) => m_CampaingReward[level];

    public List<Achievement> GetAchievementConfig()
    {
        EnsureBuilt();
        return m_ListAchievement;
    }

    /// <summary>Shows the reward panel with the reward of the selected level.</summary>
    public void ShowReward()
    {
        if (m_ObjReward == null) return;
        m_ObjReward.SetActive(true);
        int lv = ProfileManager.MyProfile.selectedLevel;
        // A selected level outside the list leaves the previous text in place, though the panel is
        // already shown.
        if (m_RewardText != null && lv >= 0 && lv < m_CampaingReward.Count)
            m_RewardText.text = m_CampaingReward[lv].ToString(CultureInfo.InvariantCulture);
    }

    private static readonly int[] CampaignRewards =
    [
        2000, 2500, 3000, 4000, 5000, 6000, 7000, 8500, 10000, 11500, 13000, 15000, 17000, 20000, 25000, 30000,
        35000, 40000, 45000, 50000, 60000, 70000, 80000, 90000, 100000, 150000, 200000, 1000000,
    ];

    /// <summary>
    /// Each list has 30 entries, of which the levels use the first 28.
    /// </summary>
    private void BuildGoalLists()
    {
        // The campaign tracker multiplies the driven distance by 1000 before comparing, so a goal
        // of 800 is met at 0.8.
        m_Distance = [800, 850, 900, 950, 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1800, 2000, 2500, 3000, 4000, 5000,
            6000, 7000, 8000, 9000, 10000, 11000, 12000, 13000, 14000, 15000, 16000, 17000, 18000];
        m_TopSpeed = [100, 110, 120, 130, 140, 145, 150, 155, 160, 170, 180, 190, 200, 210, 220, 230, 240, 250, 260, 270,
            280, 290, 300, 310, 320, 330, 340, 350, 400, 450];
        m_NearMiss = Runs((2, 7), (3, 7), (4, 6), (5, 7), (6, 3));
        m_Opposite = Runs((2, 4), (3, 5), (4, 6), (5, 8), (6, 5), (7, 2));
        m_DistanceDuration = [60, 70, 80, 90, 100, 100, 100, 110, 120, 130, 130, 140, 140, 140, 150, 150, 150, 160, 180,
            180, 200, 200, 200, 220, 250, 250, 300, 350, 400, 500];
        m_SpeedDuration = Runs((10, 6), (12, 6), (14, 7), (16, 6), (18, 4), (20, 1));
        m_NearMissSpeed = new List<int>(30);
        // Gives 29 values, 120 to 400 in steps of 10; the 450 added afterwards makes 30.
        for (int s = 120; s <= 400; s += 10) m_NearMissSpeed.Add(s);
        m_NearMissSpeed.Add(450);
        m_OppsiteSpeed = new List<int>(m_NearMissSpeed);
    }

    /// <summary>
    /// Expands pairs of value and repeat count in order: (2, 7), (3, 7) puts 2 at indexes 0–6 and 3
    /// at 7–13. The counts must add up to the length wanted.
    /// </summary>
    private static List<int> Runs(params (int value, int times)[] runs)
    {
        var list = new List<int>(30);
        foreach (var (value, times) in runs)
            for (int i = 0; i < times; i++) list.Add(value);
        return list;
    }

    private void BuildLevels()
    {
        m_ListLevel = new List<Level>(MAX_LEVEL);
        for (int lv = 0; lv < MAX_LEVEL; lv++)
        {
            // A goal of -1 means the level lacks it, and the tracker hides its widget. Near misses
            // join at index 10 and opposite-direction driving at 11: index 11 asks for distance
            // 1800, speed 190, 3 near misses and 4 for the opposite side.
            if (lv <= 9) m_ListLevel.Add(new Level(lv, m_Distance[lv], m_TopSpeed[lv], -1, -1));
            else if (lv == 10) m_ListLevel.Add(new Level(lv, m_Distance[lv], m_TopSpeed[lv], m_NearMiss[lv], -1));
            else m_ListLevel.Add(new Level(lv, m_Distance[lv], m_TopSpeed[lv], m_NearMiss[lv], m_Opposite[lv]));
        }
    }
}
