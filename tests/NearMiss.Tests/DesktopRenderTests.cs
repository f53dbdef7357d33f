using System.Diagnostics;
using Raylib_cs;

namespace NearMiss.Tests;

/// <summary>
/// Runs the real program in a window and looks at its screenshot. Needs a display (CI runs the tests under Xvfb);
/// without one the program refuses to start and says how to run headless instead.
/// </summary>
public class DesktopRenderTests
{
    private const string NeedsDisplay = "the game needs a display, or --headless with --frames N or --seconds S to run without one";

    private static async Task<(int code, string stdout, string stderr)> RunProgram(IDictionary<string, string?> env, params string[] args)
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
        return (p.ExitCode, await stdout, await stderr);
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Theory]
    [InlineData(":97")] // set but unreachable: the window library would crash inside window creation
    [InlineData(null)]
    public async Task WithoutAReachableDisplay_TheProgramSaysWhatToDoInOneLine_AndExits1(string? display)
    {
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        var (code, stdout, stderr) = await RunProgram(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--report", "-", "--data-dir", dir);
        Assert.Equal(1, code);
        Assert.Equal(["NearMiss: no display found; " + NeedsDisplay], stderr.TrimEnd().Split('\n'));
        Assert.Equal("", stdout);
    }

    [Fact]
    public async Task AWindowLargerThanTheMonitor_IsCutToTheMonitor_WithOneLine()
    {
        if (!HasDisplay) return;
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        var (code, stdout, stderr) = await RunProgram(new Dictionary<string, string?>(),
            "--scene", "Empty", "--width", "9000", "--height", "5000", "--frames", "5", "--vsync", "off", "--data-dir", dir);
        Assert.True(code == 0, stdout + stderr);
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("[warn] a 9000×5000 window does not fit the ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WithoutVerbose_TheNativeLibrariesKeepTheirInformationLinesToThemselves()
    {
        if (!HasDisplay) return;
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        var (code, stdout, stderr) = await RunProgram(new Dictionary<string, string?>(), "--scene", "Empty", "--frames", "5", "--data-dir", dir);
        Assert.True(code == 0, stdout + stderr);
        Assert.DoesNotContain("INFO:", stdout + stderr);
        Assert.DoesNotContain("ALSA lib", stdout + stderr);
        var (_, verboseOut, verboseErr) = await RunProgram(new Dictionary<string, string?>(), "--scene", "Empty", "--frames", "5", "--data-dir", dir, "--verbose");
        Assert.Contains("INFO:", verboseOut + verboseErr);
    }

    [Fact]
    public async Task RenderCheckScene_DrawsTheRedBoxAtPlusXRightOfCentre_AndTheBlueBoxLeft()
    {
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        string shot = Path.Combine(dir, "shot.png");
        var (code, stdout, stderr) = await RunProgram(new Dictionary<string, string?>(),
            "--scene", "RenderCheck", "--frames", "20", "--vsync", "off", "--screenshot", shot, "--data-dir", dir);
        string log = stdout + stderr;
        if (!HasDisplay)
        {
            Assert.Equal(1, code);
            Assert.Contains(NeedsDisplay, stderr);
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
