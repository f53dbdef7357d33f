/*
 * Runs the program headless on a temporary data folder and inspects the player profile it leaves
 * in prefs.json. One test follows a profile from its creation through an edit on disk to a second
 * start; the other begins with a damaged profile and expects a new player. Both read the profile
 * as JSON text held inside a JSON string, and use log.txt to tell whether a profile was loaded or
 * created.
 */
using System.Text.Json;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Tests;

public class ProfileStartTests
{
    /// <summary>
    /// The console log switch is shared by the process, so it is restored even when the run throws.
    /// Extra arguments go after the fixed ones.
    /// </summary>
    private static int Start(string dataDir, params string[] extra)
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            var args = new List<string> { "--headless", "--frames", "120", "--data-dir", dataDir };
            args.AddRange(extra);
            return Program.Run(args, new StringWriter(), new StringWriter());
        }
        finally { Log.ToConsole = console; }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    private static JsonDocument Prefs(string dataDir) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));

    [Fact]
    public void FirstStart_StoresTheNewPlayer_AndASecondStartFindsTheSameProfile()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        Assert.Equal(0, Start(dir));
        string first;
        using (var prefs = Prefs(dir)) first = prefs.RootElement.GetProperty("SuperFetch").GetString()!;
        // Comparing the start of the text pins the order of the fields as well as their values.
        Assert.StartsWith("{\"mNumberOfAction\":0,\"rmvads\":0,\"level\":-1,\"selectedLevel\":0,\"cash\":0,\"gem\":0,\"AG\":{\"ta\":300,", first);
        Assert.Contains("\"m_FbID\":\"-1\",\"m_usrn\":null,\"ac\":[],\"acc\":[],\"ts\":0,\"tpsr\":0,\"nmsr\":0,\"nmsr120\":0,\"nmsr160\":0,\"nmsr200\":0,\"m_Everything\":{", first);
        // the garage has shown the first car: it is owned from the start, with its modifications at their defaults
        Assert.Contains("\"PlayerCar0Owned\":1", first);
        Assert.Contains("\"PlayerCar0SpeedLevel\":0", first);
        // the profile's trace lines are for developers: only --verbose writes them
        string log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        foreach (var debug in new[] { "Create Or Load Data", "Create New Player", "cash first load", "cash load", "Single", "LoadingScreen:" })
            Assert.DoesNotContain(debug, log);

        // the player earns something; the next start must load it rather than make a new player
        string prefsFile = Path.Combine(dir, "prefs.json");
        // Inside the file the profile's quotes are escaped, so the search text carries the
        // backslashes. If it matched nothing, cash would stay 0 and the check for 777 below would
        // fail.
        File.WriteAllText(prefsFile, File.ReadAllText(prefsFile).Replace("\\\"cash\\\":0,", "\\\"cash\\\":777,"));
        // The "cash load" trace line checked below is only written with --verbose.
        Assert.Equal(0, Start(dir, "--verbose"));
        using var again = Prefs(dir);
        using var profile = JsonDocument.Parse(again.RootElement.GetProperty("SuperFetch").GetString()!);
        Assert.Equal(777, profile.RootElement.GetProperty("cash").GetInt32());
        Assert.Contains("cash load =============================== 777", File.ReadAllText(Path.Combine(dir, "log.txt")));
    }

    [Fact]
    public void CorruptProfileText_IsKeptAside_AndTheGameStartsWithANewPlayer()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        // The outer JSON is valid, but the profile text stops after a comma. So only the profile
        // fails to parse, and its neighbour "Currency" can still be read.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"SuperFetch\":\"{\\\"cash\\\":99999,\",\"Currency\":250}");
        Assert.Equal(0, Start(dir, "--verbose"));
        using var prefs = Prefs(dir);
        Assert.Equal("{\"cash\":99999,", prefs.RootElement.GetProperty("SuperFetch.corrupt").GetString());
        using var profile = JsonDocument.Parse(prefs.RootElement.GetProperty("SuperFetch").GetString()!);
        // The new player's cash is the 250 under "Currency", not the 99999 in the damaged text.
        Assert.Equal(250, profile.RootElement.GetProperty("cash").GetInt32());
        Assert.Contains("Create New Player", File.ReadAllText(Path.Combine(dir, "log.txt")));
    }
}
