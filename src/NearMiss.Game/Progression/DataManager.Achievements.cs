/*
 * Fills the achievement table that DataManager hands out through GetAchievementConfig. EnsureBuilt
 * calls the single method here once, before the list is first returned. The rows come in four
 * blocks: top speed (ids 1–11), near misses (12–16), points (17–20) and near misses at speed
 * (21–29). Thresholds are repeated in the description texts, so a changed number must be changed
 * in both places.
 */
using static NearMiss.Game.Progression.AchieRarity;
using static NearMiss.Game.Progression.AchieType;

namespace NearMiss.Game.Progression;

public sealed partial class DataManager
{
    /// <summary>
    /// Ids run from 1 without gaps in list order, so a row's index is its id minus one; inserting
    /// or reordering rows breaks that match.
    /// </summary>
    private void BuildAchievements()
    {
        // The field gets a new list and l is the same object, so each Add lands in the table. A
        // reference to the field's earlier empty list would not see these rows. The capacity
        // equals the row count and only avoids regrowth.
        var l = m_ListAchievement = new List<Achievement>(29);
        // The last three numbers are amount, required speed and cash: this row needs 100 km/h and
        // pays 200. The amount is 1 throughout the speed block because the speed itself is the
        // condition.
        l.Add(new AchievementSpeed(1, Common, Speed, "First Step", "Reach speeds of 100km/h", 1, 100, 200));
        l.Add(new AchievementSpeed(2, Uncommon, Speed, "Speedy", "Reach speeds of 120km/h", 1, 120, 300));
        l.Add(new AchievementSpeed(3, Rare, Speed, "You got the Courage", "Reach speeds of 150km/h", 1, 150, 500));
        l.Add(new AchievementSpeed(4, Rare, Speed, "Out of Control", "Reach speeds of 175km/h", 1, 175, 1000));
        l.Add(new AchievementSpeed(5, Rare, Speed, "Sense of Speed", "Reach speeds of 200km/h", 1, 200, 3000));
        l.Add(new AchievementSpeed(6, ExtremelyRare, Speed, "No Kidding", "Reach speeds of 220km/h", 1, 220, 20000));
        l.Add(new AchievementSpeed(7, ExtremelyRare, Speed, "No Kidding!", "Reach speeds of 250km/h", 1, 250, 50000));
        l.Add(new AchievementSpeed(8, ExtremelyRare, Speed, "No Kidding!!", "Reach speeds of 300km/h", 1, 300, 100000));
        l.Add(new AchievementSpeed(9, ExtremelyRare, Speed, "No Kidding!!!", "Reach speeds of 350km/h", 1, 350, 200000));
        l.Add(new AchievementSpeed(10, ExtremelyRare, Speed, "No Kidding!!!!", "Reach speeds of 400km/h", 1, 400, 300000));
        l.Add(new AchievementSpeed(11, ExtremelyRare, Speed, "No Kidding!?!?", "Reach speeds of 500km/h", 1, 500, 1000000));
        // The enum name is written out here because a bare NearMiss would bind to the NearMiss
        // namespace, not to the statically imported member. The numbers are the count and the
        // cash: 10 near misses pay 2000.
        l.Add(new AchievementNearMiss(12, Uncommon, AchieType.NearMiss, "Jr. Near misser", "Near miss 10 cars in a single run", 10, 2000));
        l.Add(new AchievementNearMiss(13, Uncommon, AchieType.NearMiss, "The Near missre", "Near miss 25 cars in a single run", 25, 10000));
        l.Add(new AchievementNearMiss(14, Rare, AchieType.NearMiss, "Master Near misser", "Near miss 50 cars in a single run", 50, 20000));
        l.Add(new AchievementNearMiss(15, Rare, AchieType.NearMiss, "Insane Near misser", "Near miss 100 cars in a single run", 100, 40000));
        l.Add(new AchievementNearMiss(16, ExtremelyRare, AchieType.NearMiss, "Near miss Addict", "Near miss 200 cars in a single run", 200, 50000));
        l.Add(new AchievementPoint(17, Uncommon, Point, "Brone Medal", "Score 1000 points in a single run", 1000, 1000));
        l.Add(new AchievementPoint(18, Rare, Point, "Silver Medal", "Score 5000 points in a single run", 5000, 5000));
        l.Add(new AchievementPoint(19, Rare, Point, "Gold Medal", "Score 10000 points in a single run", 10000, 10000));
        l.Add(new AchievementPoint(20, ExtremelyRare, Point, "Platinium Medal", "Score 50000 points in a single run", 50000, 100000));
        // The numbers are count, minimum speed and cash: 25 near misses at 120 km/h pay 25000.
        // Swapping the first two would still compile, since both are ints. The block pairs counts
        // of 25, 50 and 100 with speeds of 120, 160 and 200.
        l.Add(new AchievementNearMissSpeed(21, Uncommon, NearMissSpeed, "Warming Up!", "Near miss 25 cars at 120 km/h or above in a single run", 25, 120, 25000));
        l.Add(new AchievementNearMissSpeed(22, Rare, NearMissSpeed, "In Rush", "Near miss 50 cars at 120 km/h or above in a single run", 50, 120, 100000));
        l.Add(new AchievementNearMissSpeed(23, Rare, NearMissSpeed, "Thrill Addict", "Near miss 100 cars at 120 km/h or above in a single run", 100, 120, 200000));
        l.Add(new AchievementNearMissSpeed(24, Rare, NearMissSpeed, "Confident", "Near miss 25 cars at 160 km/h or above in a single run", 25, 160, 50000));
        l.Add(new AchievementNearMissSpeed(25, ExtremelyRare, NearMissSpeed, "Mr. Dodger", "Near miss 50 cars at 160 km/h or above in a single run", 50, 160, 150000));
        l.Add(new AchievementNearMissSpeed(26, ExtremelyRare, NearMissSpeed, "Lunatic!", "Near miss 100 cars at 160 km/h or above in a single run", 100, 160, 300000));
        l.Add(new AchievementNearMissSpeed(27, ExtremelyRare, NearMissSpeed, "Deadly Pass", "Near miss 25 cars at 200 km/h or above in a single run", 25, 200, 100000));
        l.Add(new AchievementNearMissSpeed(28, ExtremelyRare, NearMissSpeed, "Almost There", "Near miss 50 cars at 200 km/h or above in a single run", 50, 200, 500000));
        l.Add(new AchievementNearMissSpeed(29, ExtremelyRare, NearMissSpeed, "The Impossible", "Near miss 100 cars at 200 km/h or above in a single run", 100, 200, 1000000));
    }
}
