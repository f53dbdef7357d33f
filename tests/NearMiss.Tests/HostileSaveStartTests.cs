/*
 * Puts a data folder into a chosen bad state, runs the whole program on it in this process for 120
 * headless frames, then reads prefs.json and log.txt back to see what survived. The Files table
 * pairs each starting prefs.json with the warning expected and a check of the folder, and the
 * theory starts the game twice on that folder, so the check must hold after a save and again after
 * a reload. Further tests cover an unreadable prefs path, a folder locked by another owner and a
 * log that cannot be written. The profile is JSON text stored as a string under "SuperFetch", so
 * it is encoded twice.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;

namespace NearMiss.Tests;

/// <summary>The game started on data folders that hand edits, older versions, crashes or attackers leave behind.</summary>
public class HostileSaveStartTests
{
    /// <summary>
    /// Returns the program's exit code. Log.ToConsole is shared by the whole process, so it is put
    /// back in the finally block even when the run throws; stdout is filled there too, from
    /// whatever was written up to that point.
    /// </summary>
    private static int Start(string dataDir, out string stdout)
    {
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        var o = new StringWriter();
        try { return Program.Run(new[] { "--headless", "--frames", "120", "--data-dir", dataDir }, o, new StringWriter()); }
        finally { Log.ToConsole = console; stdout = o.ToString(); }
    }

    private static string Q(string s) => JsonSerializer.Serialize(s);

    /// <summary>
    /// Members are joined as they stand, so each must already be a complete "key": value pair in
    /// valid or deliberately odd JSON.
    /// </summary>
    private static byte[] PrefsFile(params string[] members) => Encoding.UTF8.GetBytes("{\n  " + string.Join(",\n  ", members) + "\n}\n");

    /// <summary>
    /// The cash text is spliced in raw, which lets a case pass 48210.0 or a quoted "48210". Extra
    /// members must bring their own leading comma.
    /// </summary>
    private static string Profile(string cash, string more = "") => "{\"mNumberOfAction\":3,\"level\":2,\"cash\":" + cash + more + "}";

    private static string PrefsPath(string dir) => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Parses twice, first the file and then the string under "SuperFetch". The clone is needed
    /// because both documents are disposed on return, and an element of a disposed document can't
    /// be read.
    /// </summary>
    private static JsonElement StoredProfile(string dir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(PrefsPath(dir)));
        using var p = JsonDocument.Parse(prefs.RootElement.GetProperty("SuperFetch").GetString()!);
        return p.RootElement.Clone();
    }

    private static string[] WarningLines(string dir) =>
        File.ReadAllLines(Path.Combine(dir, "log.txt")).Where(l => l.StartsWith("[warn]") || l.StartsWith("[error]")).ToArray();

    /// <summary>
    /// The columns are the case name, the bytes of prefs.json, a text that one warning line must
    /// contain (null means no warning at all), and a check that runs after both the first and the
    /// second start.
    /// </summary>
    public static TheoryData<string, byte[], string?, Action<string>> Files => new()
    {
        {
            "a lone surrogate beside the profile", PrefsFile("\"x\": \"\\uD800\"", "\"SuperFetch\": " + Q(Profile("777"))), "kept as read",
            dir =>
            {
                Assert.Equal(777, StoredProfile(dir).GetProperty("cash").GetInt32());
                // Compared as raw text because a lone surrogate has no valid string form: asking
                // the JSON element for its string would throw.
                Assert.Contains("\"x\": \"\\uD800\"", File.ReadAllText(PrefsPath(dir)));
            }
        },
        {
            "cash written with a decimal point", PrefsFile("\"SuperFetch\": " + Q(Profile("48210.0"))), null,
            dir => Assert.Equal(48210, StoredProfile(dir).GetProperty("cash").GetInt32())
        },
        {
            "cash held as a string", PrefsFile("\"SuperFetch\": " + Q(Profile("\"48210\""))), null,
            dir => Assert.Equal(48210, StoredProfile(dir).GetProperty("cash").GetInt32())
        },
        {
            "the profile stored as an object", PrefsFile("\"SuperFetch\": " + Profile("48210")), "kept under \"SuperFetch.corrupt\"",
            dir => Assert.Contains("\"SuperFetch.corrupt\": " + Profile("48210"), File.ReadAllText(PrefsPath(dir)))
        },
        {
            "cash beyond 32 bits", PrefsFile("\"SuperFetch\": " + Q(Profile("9999999999"))), "kept under \"SuperFetch.corrupt\"",
            dir =>
            {
                // 9999999999 is above the 32-bit limit of 2147483647. The rejected profile must be
                // kept character for character under the other key; reading it through the parser
                // makes the comparison independent of how the quotes were escaped.
                using var prefs = JsonDocument.Parse(File.ReadAllText(PrefsPath(dir)));
                Assert.Equal(Profile("9999999999"), prefs.RootElement.GetProperty("SuperFetch.corrupt").GetString());
            }
        },
        {
            "a refill counter asking for 2^31 units", PrefsFile("\"SuperFetch\": " + Q(Profile("5", ",\"AG\":{\"ta\":1,\"mv\":2147483647,\"cv\":0,\"dv\":0,\"ltc\":\"01/01/2000 00:00:00\",\"kv\":\"video_cash\",\"kt\":\"LastTimeAddvideo_cash\"}"))), null,
            dir =>
            {
                var p = StoredProfile(dir);
                Assert.Equal(5, p.GetProperty("cash").GetInt32());
                // The stored time is 1 January 2000, and 800 million seconds is about 25.4 years,
                // so the value must have moved from 0 by about the whole gap. GetInt32 would throw
                // if it had grown past 32 bits.
                Assert.True(p.GetProperty("AG").GetProperty("cv").GetInt32() > 800_000_000);
            }
        },
        {
            "a refill interval of -1 s", PrefsFile("\"SuperFetch\": " + Q(Profile("5", ",\"AG\":{\"ta\":-1,\"cv\":0}"))), "kept under \"SuperFetch.corrupt\"",
            dir => Assert.Contains("SuperFetch.corrupt", File.ReadAllText(PrefsPath(dir)))
        },
        {
            "a name cut inside an emoji by the old writer", PrefsFile("\"SuperFetch\": " + Q(Profile("5", ",\"m_usrn\":\"Ann \\uD83D\""))), null,
            dir =>
            {
                // Half of a surrogate pair can't be written as UTF-8, so it comes back as the
                // replacement character U+FFFD while the rest of the profile stays intact.
                Assert.Equal("Ann \uFFFD", StoredProfile(dir).GetProperty("m_usrn").GetString());
                Assert.Equal(5, StoredProfile(dir).GetProperty("cash").GetInt32());
            }
        },
        {
            "bytes that are not UTF-8 inside the profile", [.. Encoding.UTF8.GetBytes("{\"SuperFetch\": \"{\\\"cash\\\":6,\\\"m_usrn\\\":\\\"J"), 0xFF, .. Encoding.UTF8.GetBytes("\\\"}\"}")], "kept as read",
            dir =>
            {
                Assert.Equal(6, StoredProfile(dir).GetProperty("cash").GetInt32());
                Assert.Equal("J\uFFFD", StoredProfile(dir).GetProperty("m_usrn").GetString());
            }
        },
        {
            "prefs.json cut short", Encoding.UTF8.GetBytes("{\n  \"SuperFetch\": \"{\\\"cash\\\":50"), "did not parse",
            dir =>
            {
                // Exactly one copy may be set aside. As this check also runs after the second
                // start, that start must find a readable file and not set aside another.
                var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
                Assert.Equal("{\n  \"SuperFetch\": \"{\\\"cash\\\":50", File.ReadAllText(Assert.Single(aside)));
                Assert.Equal(0, StoredProfile(dir).GetProperty("cash").GetInt32());
            }
        },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheGameStarts_KeepsTheData_AndSaysSoInOneLine(string what, byte[] file, string? line, Action<string> check)
    {
        string dir = HeadlessRunner.TempDataDirectory();
        File.WriteAllBytes(PrefsPath(dir), file);
        Assert.True(Start(dir, out _) == 0, what);
        check(dir);
        // Read before the second start, so only the first start's warnings are judged.
        var warnings = WarningLines(dir);
        if (line == null) Assert.Empty(warnings);
        else Assert.Single(warnings, l => l.Contains(line));
        // and the second start finds what the first saved
        Assert.Equal(0, Start(dir, out _));
        check(dir);
    }

    [Fact]
    public void AnUnreadableSaveFile_IsNeverWrittenOver_TheGamePlaysWithoutSaving()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        // Opening a directory as a file fails for every user, which gives the same read failure
        // without touching permissions.
        Directory.CreateDirectory(PrefsPath(dir)); // stands for a file this user may not read (root reads any file)
        Assert.Equal(0, Start(dir, out _));
        Assert.True(Directory.Exists(PrefsPath(dir)));
        Assert.Single(WarningLines(dir), l => l.Contains("cannot be read"));
        Assert.Empty(Directory.GetFiles(dir, "*prefs*"));
    }

    [Fact]
    public void ASecondGameOnTheSameFolder_Plays_ButWritesNothingThere()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        File.WriteAllText(PrefsPath(dir), "{\"SuperFetch\": " + Q(Profile("321")) + "}");
        byte[] before = File.ReadAllBytes(PrefsPath(dir));
        using (DataFolderLock.Acquire(dir))
        {
            // The game must not write log.txt in a folder it doesn't own, so its warning is looked
            // for in the captured log lines instead.
            Log.Capture = true;
            Log.ClearCaptured();
            try { Assert.Equal(0, Start(dir, out _)); }
            finally { Log.Capture = false; }
            Assert.Single(Log.Captured, l => l.Contains("another NearMiss is using the data folder"));
            Assert.Equal(before, File.ReadAllBytes(PrefsPath(dir)));
            Assert.False(File.Exists(Path.Combine(dir, "log.txt")));

            // and as a process of its own
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--frames", "60", "--data-dir", dir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Output is drained before waiting for exit; a child blocked on a full pipe would
            // never end.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Single(output.Split('\n'), l => l.Contains("another NearMiss is using the data folder"));
            Assert.Equal(before, File.ReadAllBytes(PrefsPath(dir)));
            // Only the lock file and the untouched prefs.json may be there, which rules out logs,
            // reports and temporary files from either start.
            Assert.Equal(new[] { DataFolderLock.FileName, "prefs.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order().ToArray());
        }
        // the owner gone, the next game owns the folder
        Assert.Equal(0, Start(dir, out _));
        Assert.True(File.Exists(Path.Combine(dir, "log.txt")));
        Assert.Equal(321, StoredProfile(dir).GetProperty("cash").GetInt32());
    }

    [Fact]
    public void AFullDisk_ForTheLog_DoesNotStopTheGame()
    {
        // /dev/full is a Linux device on which each write fails with "no space left". Where it
        // doesn't exist the test passes without checking anything.
        if (!File.Exists("/dev/full")) return;
        string dir = HeadlessRunner.TempDataDirectory();
        File.CreateSymbolicLink(Path.Combine(dir, "log.txt"), "/dev/full");
        // The error console belongs to the whole process, so it is silenced for this run only and
        // restored afterwards.
        var err = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.Equal(0, Start(dir, out _)); }
        finally { Console.SetError(err); }
        Assert.True(File.Exists(PrefsPath(dir)));
    }
}
