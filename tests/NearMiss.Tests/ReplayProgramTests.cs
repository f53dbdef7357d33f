using System.Diagnostics;
using System.Text.Json;
using NearMiss.Game.Run.Replays;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Tests;

/// <summary>
/// The program records a headless run with <c>--record FILE</c> and re-simulates it with <c>--replay FILE</c>: the
/// <c>run</c> figures come out the same, field for field, in every mode and a campaign level; a replay changed by one
/// bit parts from its recording and says where; a file that is not a replay is refused in one line.
/// </summary>
public class ReplayProgramTests
{
    private static (int code, JsonElement report, string stderr) RunProgram(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        int code;
        try { code = Program.Run([.. args, "--report", "-"], o, e); }
        finally { Log.ToConsole = console; }
        string text = o.ToString().Trim();
        var report = text.Length == 0 ? default : JsonDocument.Parse(text.Split('\n')[^1]).RootElement.Clone();
        return (code, report, e.ToString());
    }

    private static string Record(string file, params string[] run)
    {
        var (code, report, err) = RunProgram([.. run, "--headless", "--autopilot", "--record", file, "--data-dir", HeadlessRunner.TempDataDirectory()]);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(file));
        return report.GetProperty("run").GetRawText();
    }

    [Theory]
    [InlineData("3.Day", "ENDLESS", "OneWay", "95")]
    [InlineData("4.Night", "ENDLESS", "TwoWay", "95")]
    [InlineData("5.Rain", "ENDLESS", "TimeAttack", "112")]
    [InlineData("6.Snow", "ENDLESS", "Bomb", "95")]
    [InlineData("3.Day", "CAMPAIGN", "1", "100")]
    public void ARecordedAutopilotRun_ReplaysHeadless_ToTheSameRunFigures(string scene, string playMode, string modeOrLevel, string seconds)
    {
        string file = Path.Combine(HeadlessRunner.TempDataDirectory(), "run" + Replay.Extension);
        string[] run = playMode == "CAMPAIGN"
            ? ["--scene", scene, "--play-mode", playMode, "--level", modeOrLevel, "--seconds", seconds]
            : ["--scene", scene, "--play-mode", playMode, "--mode", modeOrLevel, "--seconds", seconds];
        string live = Record(file, run);

        var (code, report, err) = RunProgram("--headless", "--replay", file, "--data-dir", HeadlessRunner.TempDataDirectory());
        Assert.True(code == 0, err);
        Assert.Equal(live, report.GetProperty("run").GetRawText());
        var verdict = report.GetProperty("replay");
        Assert.True(verdict.GetProperty("reproduced").GetBoolean(), verdict.GetProperty("summary").GetString());
        Assert.Equal(verdict.GetProperty("frames").GetInt32(), verdict.GetProperty("played").GetInt32());
        Assert.InRange(new FileInfo(file).Length, 1000, 100_000);
    }

    [Fact]
    public void OneBitChangedInARecordedCommand_ChangesTheRun_AndTheReplaySaysWhereItParts()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        string file = Path.Combine(dir, "run" + Replay.Extension);
        Record(file, "--scene", "4.Night", "--play-mode", "ENDLESS", "--mode", "TwoWay", "--seconds", "40");
        var replay = Replay.Load(file, out string why) ?? throw new InvalidOperationException(why);
        // a frame well after the countdown whose next frame has a physics step (at 60 frames and 50 steps a second one
        // frame in six has none, and the next frame's command takes the wheels before any step could use this one)
        int frame = replay.frameCount / 2 / 6 * 6 + 2;
        replay.frames[frame].command.steer ^= 1 << 6;
        string forged = Path.Combine(dir, "forged" + Replay.Extension);
        replay.Save(forged);

        var (code, report, err) = RunProgram("--headless", "--replay", forged, "--data-dir", HeadlessRunner.TempDataDirectory());
        Assert.Equal(3, code);
        var verdict = report.GetProperty("replay");
        Assert.False(verdict.GetProperty("reproduced").GetBoolean());
        var parting = verdict.GetProperty("parting");
        // the car takes the command in the frame it was given; the state check of that frame or the next one shows it
        Assert.InRange(parting.GetProperty("frame").GetInt32(), frame, frame + 3);
        Assert.True(verdict.GetProperty("differences").GetArrayLength() > 0, "the figures changed too");
        Assert.Contains("parted from its recording at frame", err);
    }

    [Fact]
    public void ARecordedRun_ReplaysIdentically_InAnotherProcess()
    {
        string file = Path.Combine(HeadlessRunner.TempDataDirectory(), "run" + Replay.Extension);
        string live = Record(file, "--scene", "5.Rain", "--play-mode", "ENDLESS", "--mode", "OneWay", "--seconds", "30");
        string dll = Path.Combine(AppContext.BaseDirectory, "NearMiss.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--headless", "--replay", file, "--report", "-", "--data-dir", HeadlessRunner.TempDataDirectory() }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string stdout = p.StandardOutput.ReadToEnd();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, stderr + stdout);
        // the child's own log lines go to its console too: the report is the JSON line
        using var doc = JsonDocument.Parse(stdout.Split('\n').Last(l => l.StartsWith('{')));
        Assert.Equal(live, doc.RootElement.GetProperty("run").GetRawText());
        Assert.True(doc.RootElement.GetProperty("replay").GetProperty("reproduced").GetBoolean());
    }

    [Theory]
    [InlineData("not a replay at all", "not a NearMiss replay")]
    [InlineData("", "not a NearMiss replay")]
    [InlineData("NMRP\u0009xxxxxxxxxxxxxxx", "format 9")]
    public void AFileThatIsNotAReplay_IsRefusedInOneLine_BeforeAnythingStarts(string content, string reason)
    {
        string file = Path.Combine(HeadlessRunner.TempDataDirectory(), "bad" + Replay.Extension);
        File.WriteAllText(file, content);
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(["--headless", "--replay", file], o, e);
        Assert.Equal(2, code);
        var lines = e.ToString().Trim().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains(reason, lines[0]);
        Assert.StartsWith("NearMiss: --help", lines[1]);
    }
}
