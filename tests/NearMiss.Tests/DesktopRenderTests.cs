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
    public async Task RenderCheckScene_DrawsTheRedBoxAtPlusXRightOfCentre_AndTheBlueBoxLeft()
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
        }
        finally { Raylib.UnloadImage(img); }
    }
}
