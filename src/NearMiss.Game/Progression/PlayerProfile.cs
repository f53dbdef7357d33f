using System.Globalization;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Progression;

/// <summary>
/// The player's whole persistent state. The public fields, in this order, are the profile text (see
/// <see cref="ProfileJson"/>). Reach the live profile through <see cref="ProfileManager.MyProfile"/> at the moment
/// of use: a cloud sync can replace the object.
/// </summary>
public sealed class PlayerProfile
{
    public const string PrefsKey = "SuperFetch";
    public const string CurrencyKey = "Currency";

    public int mNumberOfAction;
    public int rmvads;
    /// <summary>Highest campaign level passed (from 0); -1 when none.</summary>
    public int level = -1;
    public int selectedLevel;
    public int cash;
    public int gem;
    public TimeRefillUnit AG = new(120, 1, 1, "watch_cash", "watch_cash", "");
    /// <summary>Social user id; "-1" when not logged in.</summary>
    public string m_FbID = "-1";
    public string? m_usrn;
    public List<int> ac = new();
    public List<int> acc = new();
    public int ts;
    public int tpsr;
    public int nmsr;
    public int nmsr120;
    public int nmsr160;
    public int nmsr200;
    /// <summary>Other parts' values by key: 32-bit integers, booleans and strings, in insertion order (values of other shapes read from a stored text are kept as <see cref="RawJsonValue"/>).</summary>
    public OrderedDictionary<string, object> m_Everything = new(StringComparer.Ordinal);

    private float m_SaveCooldownTime;

    /// <summary>Changed since the last local save.</summary>
    internal bool IsDirty { get; private set; }
    internal void MarkDirty() => IsDirty = true;

    // ---------------- campaign ----------------

    public void SetSelectedLevel(int value)
    {
        if (selectedLevel != value) { selectedLevel = value; MarkDirty(); }
    }

    public int GetSelectedLevel() => selectedLevel;

    /// <summary>Opens one more level when <paramref name="n"/> is beyond the highest passed, whatever n is.</summary>
    public void PassLevel(int n)
    {
        if (level < n) { level += 1; MarkDirty(); }
    }

    public int GetLevelPass() => level;
    public bool IsGoodToUnlockLevel(int n) => n == level + 1;

    public LevelState GetLevelState(int n)
    {
        if (n == level + 1) return LevelState.Selected;
        return n < level + 1 ? LevelState.Unlocked : LevelState.Lock;
    }

    // ---------------- action counter ----------------

    public void IncreaseNumberAction()
    {
        CountAction();
        MarkDirty();
    }

    // the cloud copy with the larger count wins, so the count must never wrap to a negative one
    private void CountAction()
    {
        if (mNumberOfAction < int.MaxValue) mNumberOfAction++;
    }

    /// <summary>Balances stop at the 32-bit limits instead of wrapping round.</summary>
    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public int GetNumberAction() => mNumberOfAction;

    // ---------------- currencies ----------------

    public void AddCash(int amount)
    {
        cash = Saturate((long)cash + amount);
        CountAction();
        MarkDirty();
        EventManager.TriggerEvent("UpdateGem");
    }

    /// <summary>Spends when the balance covers it; a refusal changes nothing but still raises "UpdateGem".</summary>
    public void ConsumeCash(int amount)
    {
        if (cash >= amount)
        {
            cash = Saturate((long)cash - amount);
            CountAction();
            MarkDirty();
        }
        EventManager.TriggerEvent("UpdateGem");
    }

    public bool IsEnoughtCash(int amount) => cash >= amount;
    public int GetCash() => cash;

    public void AddGem(int amount)
    {
        gem = Saturate((long)gem + amount);
        CountAction();
        MarkDirty();
        EventManager.TriggerEvent("UpdateGem");
    }

    public void ConsumeGem(int amount)
    {
        if (gem >= amount)
        {
            gem = Saturate((long)gem - amount);
            CountAction();
            MarkDirty();
        }
        EventManager.TriggerEvent("UpdateGem");
    }

    public bool IsEnoughtGem(int amount) => gem >= amount;
    public int GetGem() => gem;

    // ---------------- run statistics (nothing is recorded in TRY mode; resets always work) ----------------
    // Written every frame of a run, so they do not mark the profile changed: they reach storage with the save that
    // the run's end (cash, scores, played count) causes, and no save runs in the middle of play.

    private static bool Recording => GameManager.CurrentPlayMode != PlayMode.TRY;

    public void SetTopSpeed(int speed)
    {
        if (Recording && speed > ts) ts = speed;
    }

    public float GetTopSpeed() => ts;

    public void SetTotalPointSingleRun(int point)
    {
        if (Recording) tpsr = point;
    }

    public void ResetTotalPointSingleRun() => Reset(ref tpsr);
    public float GetTotalPointSingleRun() => tpsr;

    public void SetTotalNearMissSingleRun() => Count(ref nmsr);
    public void SetTotalNearMissSingleRun120() => Count(ref nmsr120);
    public void SetTotalNearMissSingleRun160() => Count(ref nmsr160);
    public void SetTotalNearMissSingleRun200() => Count(ref nmsr200);
    public void ResetTotalNearMissSingleRun() => Reset(ref nmsr);
    public void ResetTotalNearMissSingleRun120() => Reset(ref nmsr120);
    public void ResetTotalNearMissSingleRun160() => Reset(ref nmsr160);
    public void ResetTotalNearMissSingleRun200() => Reset(ref nmsr200);
    public float GetTotalNearMissSingleRun() => nmsr;
    public float GetTotalNearMissSingleRun120() => nmsr120;
    public float GetTotalNearMissSingleRun160() => nmsr160;
    public float GetTotalNearMissSingleRun200() => nmsr200;

    private static void Count(ref int counter)
    {
        if (Recording) counter++;
    }

    private static void Reset(ref int counter) => counter = 0;

    // ---------------- achievements ----------------

    public List<int> GetPassedAchievement() => ac;

    public void SetPassAchievement(int id)
    {
        if (ac.Contains(id)) return;
        ac.Add(id);
        MarkDirty();
    }

    public bool IsPassedAchievement(int id) => ac.Contains(id);

    /// <summary>Records a claim; only a new claim is reported to analytics.</summary>
    public void SetClaimedAchievement(int id)
    {
        if (acc.Contains(id)) return;
        acc.Add(id);
        MarkDirty();
        AnalysticManager.Instance.LogAchievementReached(id);
    }

    public bool IsClaimAchievement(int id) => acc.Contains(id);

    // ---------------- open map ----------------

    /// <summary>Sets or replaces a value (32-bit integer, boolean or string).</summary>
    public void SaveData(string key, object data)
    {
        if (key == null || data == null) return;
        if (m_Everything.TryGetValue(key, out var old) && old.Equals(data)) return;
        m_Everything[key] = data;
        MarkDirty();
    }

    public bool HasKey(string key) => key != null && m_Everything.ContainsKey(key);

    public string GetString(string key, string defaultV) => TryText(key, out var s) ? s : defaultV;

    public int GetInt(string key, int deflt) =>
        TryText(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : deflt;

    public float GetFloat(string key, float deflt) =>
        TryText(key, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : deflt;

    /// <summary>A text that is not a boolean reads as false.</summary>
    public bool GetBool(string key, bool deflt)
    {
        if (!TryText(key, out var s)) return deflt;
        return bool.TryParse(s, out bool v) && v;
    }

    /// <summary>A colour stored as RRGGBB; a malformed text gives the default body paint.</summary>
    public Color GetColor(string key, Color deflt)
    {
        if (!TryText(key, out var s)) return deflt;
        var result = TrafkoProperties.Instance._defaultBodyColor;
        return TryParseHtmlColor("#" + s, out var c) ? c : result;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHtmlColor(string text, out Color color)
    {
        color = default;
        if (text.Length != 7 && text.Length != 9 || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        color = text.Length == 7
            ? Color.FromBytes((int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF)
            : Color.FromBytes((int)(v >> 24) & 0xFF, (int)(v >> 16) & 0xFF, (int)(v >> 8) & 0xFF, (int)v & 0xFF);
        return true;
    }

    /// <summary>A colour's stored text, RRGGBB without "#".</summary>
    public static string ColorToText(Color c) =>
        ((int)MathF.Round(Mathf.Clamp01(c.r) * 255)).ToString("X2", CultureInfo.InvariantCulture) +
        ((int)MathF.Round(Mathf.Clamp01(c.g) * 255)).ToString("X2", CultureInfo.InvariantCulture) +
        ((int)MathF.Round(Mathf.Clamp01(c.b) * 255)).ToString("X2", CultureInfo.InvariantCulture);

    private bool TryText(string key, out string text)
    {
        text = "";
        if (key == null || !m_Everything.TryGetValue(key, out var v)) return false;
        // a value kept only to be written back reads as absent, unless it is a number
        if (v is RawJsonValue { IsNumber: false }) return false;
        text = v switch
        {
            string s => s,
            bool b => b ? "True" : "False",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
        return true;
    }

    // ---------------- free video counter ----------------

    public bool IsGoodToGetAdsGem() => AG.cv > 0;
    public string GetTimeToNextAdsGem() => AG.GetTimeToNextAdd(5, "");

    public void ConsumeAdsGem()
    {
        AG.Consume(1);
        MarkDirty();
    }

    // ---------------- identity and persistence ----------------

    public string GetUniqueID() => m_FbID;

    /// <summary>Turns a fresh profile into a new player: the video counter, and cash seeded from "Currency".</summary>
    public void CreateNewPlayer()
    {
        AG = new TimeRefillUnit(300, 1, 1, "video_cash", "video_cash", "");
        Log.Debug("Create New Player");
        int seed = Preferences.GetInt(CurrencyKey, 0);
        cash = seed > 0 ? seed : 0;
        Log.Debug("cash first load =============================== " + cash.ToString(CultureInfo.InvariantCulture));
    }

    public void LoadLocalProfile()
    {
        Log.Debug("Load Local Profile");
        AG.Load();
    }

    /// <summary>Stores the text under "SuperFetch" and writes the preferences to disk; a checked save waits out the 5 s cooldown.</summary>
    public void SaveDataToLocal(bool checkCooldown)
    {
        if (checkCooldown && m_SaveCooldownTime > 0) return;
        m_SaveCooldownTime = 5;
        var text = SaveText();
        if (text.Length == 0) return;
        Preferences.SetString(PrefsKey, text);
        Preferences.Save();
        IsDirty = false;
    }

    // every save builds the text in this one builder, so saving again makes no new text; one per thread, as the cloud
    // service re-simulates runs on several at once
    [ThreadStatic] private static System.Text.StringBuilder? t_saveText;

    /// <summary>The profile's text, in the builder that saves reuse (valid until the next call on this thread).</summary>
    internal System.Text.StringBuilder SaveText()
    {
        var sb = t_saveText ??= new System.Text.StringBuilder(4096);
        sb.Clear();
        ProfileJson.Write(this, sb);
        return sb;
    }

    /// <summary>Counts the save cooldown down (unscaled seconds).</summary>
    internal void TickSaveCooldown(float dt)
    {
        if (m_SaveCooldownTime > 0) m_SaveCooldownTime -= dt;
    }

    public string ToJsonString() => ProfileJson.Write(this);

    /// <summary>Called before a cloud push; nothing to prepare.</summary>
    public void PrepareDataToSave() { }
}
