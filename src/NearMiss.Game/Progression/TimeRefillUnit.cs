using System.Globalization;
using NearMiss.Game.Services;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Progression;

/// <summary>
/// A counter that gains one unit per interval of game-clock time, up to a maximum. Its value and last refill time are
/// mirrored in two preference keys; the public fields, in order, are its part of the profile text.
/// </summary>
public sealed class TimeRefillUnit
{
    /// <summary>Refill interval in seconds.</summary>
    public int ta = 1200;
    /// <summary>Maximum value.</summary>
    public int mv = 1;
    /// <summary>Current value.</summary>
    public int cv = 10;
    /// <summary>Value used when the preference store has none.</summary>
    public int dv = 10;
    /// <summary>Time from which the next refill is counted.</summary>
    public DateTime ltc = DateTimeManager.Now;
    /// <summary>Whole seconds left until the next unit; 0 when full.</summary>
    public int tta;
    /// <summary>Preference key mirroring <see cref="cv"/>.</summary>
    public string kv = "";
    /// <summary>Preference key mirroring <see cref="ltc"/> as text.</summary>
    public string kt = "";
    /// <summary>Event raised on every change of the value.</summary>
    public string etn = "";
    /// <summary>Event raised when an addition reaches the maximum.</summary>
    public string fetn = "UpdateLife";

    private RefillCallback? m_RefillCallback;

    public TimeRefillUnit() { }

    public TimeRefillUnit(int refillTime, int maxValue, int defaultValue, string key, string eventTriggerName, string fullfillEventTriggerName)
    {
        ta = refillTime;
        mv = maxValue;
        cv = dv = defaultValue;
        kv = key;
        kt = "LastTimeAdd" + key;
        etn = eventTriggerName;
        fetn = fullfillEventTriggerName;
    }

    /// <summary>Reads the mirrored value, then counts the refills that fell due while the game was away.</summary>
    public void Load()
    {
        cv = Preferences.GetInt(kv, dv);
        CatchUp(fromLoad: true);
    }

    /// <summary>The per-frame tick.</summary>
    public void Update() => CatchUp(fromLoad: false);

    // Every unit that fell due at once, by one division: a stored counter can ask for billions of them. The value's
    // event and the callback are raised once for the whole step, and ltc moves on by whole intervals only.
    private void CatchUp(bool fromLoad)
    {
        if (cv >= mv || ta < 1) return;
        double elapsed = (DateTimeManager.Now - ltc).TotalSeconds;
        long due = elapsed >= ta ? (long)Math.Min(Math.Floor(elapsed / ta), (double)mv - cv) : 0;
        if (due > 0)
        {
            cv = (int)(cv + due);
            ltc = ltc.AddTicks(due * ta * TimeSpan.TicksPerSecond); // due × ta ≤ elapsed: never beyond now
            if (fromLoad) { Save(); Raise(etn); }
            else { Raise(etn); Save(); }
            m_RefillCallback?.Invoke();
            elapsed -= (double)due * ta;
        }
        if (cv < mv) tta = (int)Math.Clamp(ta - Math.Truncate(elapsed), 0, ta); // at most one interval, also while ltc lies ahead of the clock
        else if (!fromLoad) tta = 0;
    }

    public void Save()
    {
        Preferences.SetInt(kv, cv);
        Preferences.SetString(kt, FormatTime(ltc));
    }

    public void Consume(int amount)
    {
        if (cv == mv) ltc = DateTimeManager.Now;
        cv = (int)Math.Clamp((long)cv - amount, 0, int.MaxValue);
        Raise(etn);
        Save();
    }

    public bool Add(int amount, bool isCapMax)
    {
        cv = (int)Math.Clamp((long)cv + amount, int.MinValue, int.MaxValue);
        if (cv >= mv)
        {
            if (isCapMax) cv = mv;
            Raise(fetn);
        }
        Raise(etn);
        return true;
    }

    public void AddToMax()
    {
        if (cv < mv) cv = mv;
    }

    public void Reset()
    {
        Preferences.SetInt(kv, dv);
        cv = Preferences.GetInt(kv, dv);
        Preferences.SetString(kt, FormatTime(DateTimeManager.Now));
        ltc = TryParseTime(Preferences.GetString(kt, ""), out var t) ? t : DateTimeManager.Now;
    }

    public void InitNew() => cv = dv;
    public void UpdateLastTimeChanged() => ltc = DateTimeManager.Now;

    public void SetupRefillTime(int value)
    {
        ta = value;
        Save();
    }

    public void SetRefillCallback(RefillCallback? cb) => m_RefillCallback = cb;

    public int GetCurrentValue() => cv;
    public int GetMaxValue() => mv;
    public bool IsMaxValue() => cv >= mv;
    public string GetCurrentValueProgress() => cv.ToString(CultureInfo.InvariantCulture) + "/" + mv.ToString(CultureInfo.InvariantCulture);

    public double GetTimeToFullfill()
    {
        if (cv >= mv) return 0;
        double t = tta;
        if (cv + 1 < mv) t += (double)ta * ((long)mv - cv - 1);
        return t;
    }

    /// <summary>The time to the next unit as text; <paramref name="type"/> picks the layout (2 m:s, 3 h:m:s, 4 d:h:m:s, 5 hh:mm:ss).</summary>
    public string GetTimeToNextAdd(int type, string defaultValue)
    {
        int t = tta;
        switch (type)
        {
            case 2:
                if (cv >= mv) return defaultValue;
                return D2(t / 60) + "M:" + D2(t % 60) + "S";
            case 3:
                if (cv >= mv) return defaultValue;
                return D2(t / 3600) + "H:" + D2(t % 3600 / 60) + "M:" + D2(t % 60) + "S";
            case 4:
                if (cv > mv) return defaultValue;
                return D2(t / 86400) + "D:" + D2(t % 86400 / 3600) + "H:" + D2(t % 3600 / 60) + "M:" + D2(t % 60) + "S";
            case 5:
                if (cv >= mv) return defaultValue;
                return D2(t / 3600) + ":" + D2(t % 3600 / 60) + ":" + D2(t % 60);
            default:
                return "";
        }
    }

    private static string D2(int v) => v.ToString("00", CultureInfo.InvariantCulture);

    private static void Raise(string name)
    {
        if (!string.IsNullOrEmpty(name)) EventManager.TriggerEvent(name);
    }

    /// <summary>The fixed, culture-independent text of a time: MM/dd/yyyy HH:mm:ss.</summary>
    public static string FormatTime(DateTime t) => t.ToString(ProfileJson.DateTimeFormat, CultureInfo.InvariantCulture);

    public static bool TryParseTime(string? text, out DateTime t) =>
        DateTime.TryParseExact(text, ProfileJson.DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);
}
