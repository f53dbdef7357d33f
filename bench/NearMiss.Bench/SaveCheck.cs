using System.Globalization;
using System.Text.Json;
using NearMiss.Game.Progression;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;

namespace NearMiss.Bench;

/// <summary>
/// Checks a data folder as a killed game left it, without writing anything there: prefs.json parses, the profile
/// under "SuperFetch" parses, nothing was quarantined, temporary files do not pile up, and cash, played count and
/// campaign level have not gone back since the figures kept in the state file (which is then updated). Used by
/// tools/crash-trials.sh.
/// Exit code 0 fine, 1 broken data, 2 progress went back.
/// </summary>
public static class SaveCheck
{
    public static int Run(string[] args)
    {
        string? dir = null, state = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--data-dir") dir = args[i + 1];
            if (args[i] == "--state") state = args[i + 1];
        }
        if (dir == null || state == null) { Console.Error.WriteLine("check-save --data-dir DIR --state FILE"); return 64; }
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try { return Check(dir, state); }
        finally { Log.ToConsole = console; }
    }

    private static int Check(string dir, string state)
    {
        long[]? before = File.Exists(state)
            ? File.ReadAllText(state).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : null;
        var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*");
        if (aside.Length > 0) return Broken("quarantined file " + Path.GetFileName(aside[0]));
        // a kill mid-save leaves its temporary file; the next start removes it, so they never pile up
        var temporaries = Directory.GetFiles(dir, ".*.tmp");
        if (temporaries.Length > 1) return Broken(temporaries.Length.ToString(CultureInfo.InvariantCulture) + " temporary files left");
        var store = new PreferenceStore(dir, folderInUse: true); // reads only: renames nothing, writes nothing
        if (store.LoadResult == PreferenceLoad.NoFile)
            return before == null ? Fine("no save yet", null) : Broken("prefs.json is gone");
        if (store.LoadResult != PreferenceLoad.Loaded) return Broken("prefs.json: " + store.LoadResult);
        foreach (var k in store.Keys) if (k.StartsWith(ProfileManager.CorruptKey, StringComparison.Ordinal)) return Broken("quarantined profile " + k);
        if (!store.IsString(PlayerProfile.PrefsKey)) return before == null ? Fine("no profile yet", null) : Broken("the profile is gone");
        PlayerProfile p;
        try { p = ProfileJson.Read(store.GetString(PlayerProfile.PrefsKey)); }
        catch (JsonException e) { return Broken("the profile does not parse: " + e.Message); }
        long[] now = { p.cash, p.GetInt("TotalPlayedCount", 0), p.level };
        string figures = string.Create(CultureInfo.InvariantCulture, $"cash {now[0]}, played {now[1]}, level {now[2]}")
            + (temporaries.Length > 0 ? ", a save's temporary file left by the kill" : "");
        if (before != null)
        {
            string[] names = { "cash", "played count", "level" };
            for (int i = 0; i < now.Length; i++)
                if (now[i] < before[i])
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"REGRESSION {names[i]} went back from {before[i]} to {now[i]} ({figures})"));
                    return 2;
                }
        }
        return Fine(figures, now);

        int Fine(string what, long[]? figuresNow)
        {
            if (figuresNow != null) File.WriteAllText(state, string.Join(' ', figuresNow.Select(v => v.ToString(CultureInfo.InvariantCulture))));
            Console.WriteLine("ok " + what);
            return 0;
        }
    }

    private static int Broken(string what)
    {
        Console.WriteLine("BROKEN " + what);
        return 1;
    }
}
