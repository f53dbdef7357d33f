using System.Diagnostics;
using Raylib_cs;

namespace NearMiss.Tests;

/// <summary>
/// Runs the real program in a window and looks at its screenshot. Needs a display (CI runs the tests under Xvfb);
/// without one there is nothing to look at and the test only checks that the headless fallback worked.
/// </summary>
public class DesktopRenderTests
{
    private static async Task<(int code, string log)> RunProgram(IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        return (p.ExitCode, await stdout + await stderr);
    }

    [Theory]
    [InlineData(":97")] // set but unreachable: the window library would crash inside window creation
    [InlineData(null)]
    public async Task WithoutAReachableDisplayTheProgramRunsHeadless(string? display)
    {
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        var (code, log) = await RunProgram(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "30", "--report", "-", "--data-dir", dir);
        Assert.True(code == 0, log);
        Assert.Contains("running headless", log);
        Assert.Contains("\"frames\":30", log);
    }

    [Fact]
    public async Task RenderCheckScene_DrawsTheRedBoxAtPlusXRightOfCentre_TheBlueBoxLeft_AndTheMonitorUpright()
    {
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        string shot = Path.Combine(dir, "shot.png");
        var (code, log) = await RunProgram(new Dictionary<string, string?>(),
            "--scene", "RenderCheck", "--frames", "20", "--vsync", "off", "--screenshot", shot, "--data-dir", dir);
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!hasDisplay)
        {
            Assert.True(code == 0, log);
            Assert.Contains("running headless", log);
            return;
        }
        Assert.True(code == 0, log);
        Assert.True(File.Exists(shot), log);

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, "the screenshot decodes");
            int redRight = 0, redLeft = 0, blueRight = 0, blueLeft = 0;
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    bool right = x > img.Width / 2;
                    if (c.R > 150 && c.G < 90 && c.B < 90) { if (right) redRight++; else redLeft++; }
                    if (c.B > 150 && c.R < 90 && c.G < 120) { if (right) blueRight++; else blueLeft++; }
                }
            Assert.True(redRight > 200 && redLeft == 0, $"red right {redRight}, left {redLeft}");
            Assert.True(blueLeft > 200 && blueRight == 0, $"blue left {blueLeft}, right {blueRight}");

            // the monitor in the top-left corner shows its camera's picture the right way up and round: green top left, yellow bottom right
            double gx = 0, gy = 0, yx = 0, yy = 0;
            int green = 0, yellow = 0;
            for (int y = 0; y < img.Height / 3; y += 2)
                for (int x = 0; x < img.Width / 3; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.G > 180 && c.R < 80 && c.B < 80) { green++; gx += x; gy += y; }
                    if (c.R > 180 && c.G > 180 && c.B < 80) { yellow++; yx += x; yy += y; }
                }
            Assert.True(green > 50 && yellow > 50, $"the monitor shows its boxes (green {green}, yellow {yellow})");
            Assert.True(gx / green < yx / yellow && gy / green < yy / yellow,
                $"green at ({gx / green:F0}, {gy / green:F0}) should be left of and above yellow at ({yx / yellow:F0}, {yy / yellow:F0})");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
