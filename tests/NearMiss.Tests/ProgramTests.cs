/*
 * Drives the program through its command line, mostly in this process, and judges it by exit code,
 * JSON report, log and files left in the data folder. Run wraps the in-process calls; the test of
 * the start-up profile launches real child processes instead, because compiled methods stay with a
 * process. Reports are read from a file or, with "--report -", from the last JSON line on stdout.
 * Each run gets a temporary data folder, so no profile or log carries over between tests.
 */
using System.Text.Json;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Tests;

public class ProgramTests
{
    /// <summary>Runs the program in this process with the console log off; returns its exit code and what it wrote.</summary>
    internal static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter(); var e = new StringWriter();
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try { return (Program.Run(args, o, e), o.ToString(), e.ToString()); }
        finally { Log.ToConsole = console; }
    }

    [Fact]
    public void HeadlessRunReportsItsFramesAndAllocatesNothingPerFrameInAnEmptyScene()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        // The "out" folder is not created here, so the program has to make it before writing the
        // report.
        string report = Path.Combine(dir, "out", "report.json");
        var (code, _, err) = Run("--headless", "--scene", "Empty", "--frames", "300", "--report", report, "--data-dir", dir);
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        // 300 frames at the headless rate of 60 a second make 5.0 s of game time.
        Assert.Equal(5.0, r.GetProperty("gameSeconds").GetDouble(), 3);
        // An exact zero: a single small allocation in the measured frames would fail the test.
        Assert.Equal(0.0, r.GetProperty("allocatedBytesPerFrame").GetDouble());
        Assert.Equal("Empty", r.GetProperty("scene").GetString());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("run").ValueKind);
        // These figures depend on the machine, so only their presence is checked.
        foreach (var k in new[] { "wallSeconds", "frameMsMean", "frameMsP99", "frameMsMedianAfterWarmup", "frameMsP99AfterWarmup", "gen0Collections" }) Assert.True(r.TryGetProperty(k, out _), k);
        Assert.Contains("NearMiss starting", File.ReadAllText(Path.Combine(dir, "log.txt")));
    }

    [Fact]
    public void TheGamesOwnStartRunsHeadlessFor300Frames()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        string report = Path.Combine(dir, "report.json");
        var (code, _, err) = Run("--headless", "--frames", "300", "--report", report, "--data-dir", dir);
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(300, r.GetProperty("frames").GetInt32());
        Assert.Equal(0.0, r.GetProperty("allocatedBytesPerFrame").GetDouble());
        // the start-up scene has loaded the main menu by then
        Assert.Equal("2.MainMenu", r.GetProperty("scene").GetString());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("run").ValueKind);
        // the start-up timeline: first frame, then each scene asked for and later first drawn, in that order
        var startup = r.GetProperty("startup");
        double first = startup.GetProperty("firstFrameMs").GetDouble();
        Assert.True(first > 0);
        var scenes = startup.GetProperty("scenes").EnumerateArray().ToList();
        Assert.Equal(["1.Loading", "2.MainMenu"], scenes.Select(s => s.GetProperty("name").GetString()));
        double last = 0;
        foreach (var s in scenes)
        {
            double asked = s.GetProperty("requestedMs").GetDouble(), ready = s.GetProperty("readyMs").GetDouble();
            // A scene may not be asked for before the previous one was ready, and must be ready
            // strictly after it was asked for. For the first scene the lower bound is 0.
            Assert.True(asked >= last && ready > asked, $"{asked} .. {ready} after {last}");
            last = ready;
        }
        // the named moments in between, in the order they happened, each with the loop thread's compiled methods
        var marks = startup.GetProperty("marks").EnumerateArray().ToList();
        var names = marks.Select(m => m.GetProperty("name").GetString()).ToList();
        string[] expected = ["game configured", "built 1.Loading", "first frame", "drawn 1.Loading", "requested 2.MainMenu", "built 2.MainMenu", "drawn 2.MainMenu", "loop ended"];
        // Marks outside the expected list are ignored, so new ones may be added freely, but a
        // listed mark that is missing, repeated or out of order fails.
        Assert.Equal(expected, names.Where(n => expected.Contains(n)));
        // Pairs each mark with the one after it, so times must never go backwards across all
        // marks, listed above or not.
        Assert.True(marks.Zip(marks.Skip(1)).All(p => p.Second.GetProperty("ms").GetDouble() >= p.First.GetProperty("ms").GetDouble()), string.Join(", ", names));
        // The count of compiled methods is a running total, so the last mark can't be below the
        // first.
        Assert.True(marks[^1].GetProperty("jitMethods").GetInt64() >= marks[0].GetProperty("jitMethods").GetInt64());
        Assert.True(r.GetProperty("cpuSeconds").GetDouble() >= 0);
    }

    [Fact]
    public void TheProgram_KeepsItsStartUpProfileInTheDataFolder_AndTheNextLaunchCompilesLessOnTheFrameLoop()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        string dll = Path.Combine(AppContext.BaseDirectory, "NearMiss.dll");
        // Launches the program in a fresh process and returns the number of methods compiled on
        // the loop thread by the time the loop ended. Running it in this process would give a
        // useless count, since methods compiled by an earlier run or test would not be compiled
        // again.
        long LoopJit()
        {
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--headless", "--scene", "3.Day", "--play-mode", "ENDLESS", "--seconds", "2", "--report", "-", "--data-dir", dir }) start.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(start)!;
            string stdout = p.StandardOutput.ReadToEnd();
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.True(p.ExitCode == 0, stderr + stdout);
            // Log lines share stdout with the report, so the report is picked as the last line
            // that opens with a brace.
            using var doc = JsonDocument.Parse(stdout.Split('\n').Last(l => l.StartsWith('{')));
            var marks = doc.RootElement.GetProperty("startup").GetProperty("marks").EnumerateArray().ToList();
            return marks.Single(m => m.GetProperty("name").GetString() == "loop ended").GetProperty("jitMethods").GetInt64();
        }
        // Order matters: the first launch starts with an empty folder and writes the profile that
        // the second one reads from the same folder.
        long first = LoopJit();
        var profile = new FileInfo(Path.Combine(dir, Program.JitProfileFile));
        Assert.True(profile.Exists && profile.Length > 0, "no start-up profile written");
        long second = LoopJit();
        // the methods the first launch compiled on the spot are compiled on workers ahead of the frame loop
        Assert.True(second < first, $"{second} methods compiled on the frame loop after {first}");
    }

    [Fact]
    public void TheRunReportsCash_IsTheProfilesAtExit()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        // a new player starts from the cash mirrored under "Currency"
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"Currency\":1234}");
        var (code, stdout, err) = Run("--headless", "--scene", "3.Day", "--play-mode", "ENDLESS", "--seconds", "1", "--report", "-", "--data-dir", dir);
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        var run = doc.RootElement.GetProperty("run");
        // "cash" is the profile's total and "runCash" what this run earned. One second is too
        // short to earn anything, so the two differ and can't be mistaken for each other.
        Assert.Equal(1234, run.GetProperty("cash").GetInt32());
        Assert.Equal(0, run.GetProperty("runCash").GetInt32());
    }

    [Theory]
    // the Time Attack timer runs out 104 s in; with a video ready the revive offer is still open at 106.5 s
    [InlineData("on", false)]
    [InlineData("off", true)]
    public void AdsOff_MakesNoOffer_TheTimerEndsTheRunAtOnce_AndTheReportSaysWhatTheAdvertsDid(string ads, bool ended)
    {
        string dir = HeadlessRunner.TempDataDirectory();
        // a seed whose run lasts until the timer: the test is about what the timer's end does
        var (code, stdout, err) = Run("--headless", "--scene", "3.Day", "--play-mode", "ENDLESS", "--mode", "TimeAttack", "--autopilot", "true",
            "--seed", "2", "--ads", ads, "--seconds", "106.5", "--report", "-", "--data-dir", dir);
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        var report = doc.RootElement;
        var run = report.GetProperty("run");
        Assert.Equal(ended, run.GetProperty("gameOver").GetBoolean());
        if (ended) Assert.Equal("timeUp", run.GetProperty("endReason").GetString());
        Assert.Equal("none", run.GetProperty("revived").GetString());
        var shown = report.GetProperty("ads");
        // Zero in both cases: with adverts on, the offer is open but nobody has accepted it, so no
        // video has been shown.
        foreach (var k in new[] { "interstitialsShown", "videosShown", "videosRewarded" }) Assert.Equal(0, shown.GetProperty(k).GetInt32());
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        string log = File.ReadAllText(Path.Combine(dir, "log.txt"));
        // The log line must be there when adverts are off and absent when they are on.
        Assert.Equal(ads == "off", log.Contains("adverts are off", StringComparison.Ordinal));
    }

    [Fact]
    public void ReportToStdoutIsOneJsonLine_AndSecondsCountUnscaledFrameTime()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        var (code, stdout, _) = Run("--headless", "--scene", "Empty", "--seconds", "1", "--report", "-", "--data-dir", dir);
        Assert.Equal(0, code);
        string line = stdout.Trim().Split('\n')[^1];
        using var doc = JsonDocument.Parse(line);
        // One second at 60 frames a second.
        Assert.Equal(60, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void AnUnknownScene_IsRefusedWithTheListOfScenes()
    {
        var (code, _, err) = Run("--headless", "--scene", "NoSuchScene", "--frames", "1", "--data-dir", HeadlessRunner.TempDataDirectory());
        // Exit code 2 marks a refused command line, and the message lists the valid scenes with
        // their indexes.
        Assert.Equal(2, code);
        Assert.Contains("no scene 'NoSuchScene'; scenes: 0 1.Loading, 1 2.MainMenu", err);
    }

    [Fact]
    public void HelpListsThePlatformsOptions_ThenTheGames()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        // The heading splits the help text in two; its position is the boundary for both loops
        // below.
        int game = stdout.IndexOf("\nGame options:\n", StringComparison.Ordinal);
        Assert.True(game > 0, stdout);
        // The first occurrence must lie above the heading. A missing option gives -1, which is
        // outside the range and fails as well.
        foreach (var k in new[] { "--headless", "--data-dir", "--seed", "--scene", "--frames", "--seconds", "--width", "--height", "--fullscreen", "--vsync", "--msaa", "--fps", "--report", "--screenshot", "--verbose", "--help" })
            Assert.InRange(stdout.IndexOf(k, StringComparison.Ordinal), 0, game);
        // The search begins at the heading, so a game option mentioned only in the platform part
        // gives -1 and fails.
        foreach (var k in new[] { "--play-mode", "--mode", "--level", "--car", "--autopilot" })
            Assert.True(stdout.IndexOf(k, game, StringComparison.Ordinal) > game, k);
    }
}
