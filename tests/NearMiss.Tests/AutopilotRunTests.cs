/*
 * Runs the program in-process, headless and on autopilot, for 60 seconds in each of four mode and
 * scene pairs. Program.Run writes to string writers instead of the console, and the JSON report is
 * then parsed from its standard output. The checks cover the exit code, the error count, the
 * presence of the report's fields, and values that show the car really drove.
 */
using System.Text.Json;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Tests;

/// <summary>The whole program driven by its autopilot, one minute of each endless mode in its own scene.</summary>
public class AutopilotRunTests
{
    /// <summary>
    /// Keys exactly as the report spells them, "opposideDirectionTotal" included; renaming one in
    /// the report breaks the lookup here.
    /// </summary>
    private static readonly string[] RunFields =
    [
        "mode", "score", "distance", "speedMax", "nearMisses", "maxCombo", "highSpeedTotal", "opposideDirectionTotal",
        "gameOver", "campaignPass", "runCash", "levelReward", "cash", "revived",
    ];

    [Theory]
    [InlineData("OneWay", "3.Day")]
    [InlineData("TwoWay", "4.Night")]
    [InlineData("TimeAttack", "5.Rain")]
    [InlineData("Bomb", "6.Snow")]
    public void EachMode_RunsAMinuteHeadless_WithoutErrors_AndReportsEveryRunField(string mode, string scene)
    {
        string dir = HeadlessRunner.TempDataDirectory();
        var o = new StringWriter();
        var e = new StringWriter();
        // The console switch is static, so its previous value is kept and restored even if the run
        // throws.
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        int code;
        try
        {
            code = Program.Run(["--headless", "--scene", scene, "--play-mode", "ENDLESS", "--mode", mode, "--autopilot",
                "--seconds", "60", "--report", "-", "--data-dir", dir], o, e);
        }
        finally { Log.ToConsole = console; }
        Assert.True(code == 0, e.ToString());

        // "--report -" sends the report to standard output, where other lines may precede it, so
        // only the last line is parsed.
        using var doc = JsonDocument.Parse(o.ToString().Trim().Split('\n')[^1]);
        var report = doc.RootElement;
        Assert.Equal(0, report.GetProperty("errors").GetInt32());
        Assert.Equal(scene, report.GetProperty("scene").GetString());
        var run = report.GetProperty("run");
        foreach (var field in RunFields) Assert.True(run.TryGetProperty(field, out _), field);
        Assert.Equal(mode, run.GetProperty("mode").GetString());
        // the driver got going and drove through the traffic
        Assert.True(run.GetProperty("speedMax").GetSingle() > 100f);
        Assert.True(run.GetProperty("distance").GetSingle() > 0.4f);
        Assert.True(run.GetProperty("score").GetSingle() > 100f);
        // Only TwoWay may score for driving against the traffic; the other modes must report
        // exactly zero.
        if (mode != "TwoWay") Assert.Equal(0f, run.GetProperty("opposideDirectionTotal").GetSingle());

        // the run's car with its modifications (none bought here), and the owned cars (the garage was never shown)
        var car = report.GetProperty("car");
        foreach (var field in new[] { "index", "name", "speedLevel", "handlingLevel", "brakeLevel", "maxspeed", "nos", "turbo", "bodyColor" })
            Assert.True(car.TryGetProperty(field, out _), field);
        // Bomb mode drives a car of its own, reported with index -1, while the other modes use car
        // 0.
        Assert.Equal(mode == "Bomb" ? "BombCar" : "PlayerCar0", car.GetProperty("name").GetString());
        Assert.Equal(mode == "Bomb" ? -1 : 0, car.GetProperty("index").GetInt32());
        Assert.Equal(0, car.GetProperty("speedLevel").GetInt32());
        Assert.Equal(6, car.GetProperty("bodyColor").GetString()!.Length);
        Assert.Equal(JsonValueKind.Array, report.GetProperty("ownedCars").ValueKind);
    }
}
