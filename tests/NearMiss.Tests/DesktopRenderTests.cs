/*
 * Starts the built program as a separate process, then checks its exit code, its output and the
 * pixels of the screenshots it saves. RunProgram launches it with a changed environment and
 * collects both output streams. Tests that need a window return early when DISPLAY is not set,
 * except the RenderCheck test, which then expects the refusal message. Colours are judged by loose
 * thresholds and counts rather than by exact pixels, so small differences in shading do not
 * matter.
 */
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
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value leaves the variable out of the child's environment, even if the test
        // process has it set.
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Turns a program that hangs into a failed test after 60 seconds.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Tells only that the variable is set, not that the display can be reached; the ":97" case
    /// below is exactly that difference.
    /// </summary>
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Theory]
    [InlineData(":97")] // set but unreachable: the window library would crash inside window creation
    [InlineData(null)]
    public async Task WithoutAReachableDisplay_TheProgramSaysWhatToDoInOneLine_AndExits1(string? display)
    {
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        // The Wayland variable is removed as well, so that the program cannot find a display by
        // that route.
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
        // Demands exactly one such line. It ends before the monitor's size, which depends on the
        // machine.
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
        // A second run with --verbose shows that INFO lines do exist, so their absence from the
        // first run means they were held back.
        var (_, verboseOut, verboseErr) = await RunProgram(new Dictionary<string, string?>(), "--scene", "Empty", "--frames", "5", "--data-dir", dir, "--verbose");
        Assert.Contains("INFO:", verboseOut + verboseErr);
    }

    [Fact]
    public async Task RenderCheckScene_DrawsTheRedBoxAtPlusXRightOfCentre_TheBlueBoxLeft_AndTheMonitorUpright()
    {
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        string shot = Path.Combine(dir, "shot.png");
        var (code, stdout, stderr) = await RunProgram(new Dictionary<string, string?>(),
            "--scene", "RenderCheck", "--frames", "20", "--vsync", "off", "--screenshot", shot, "--data-dir", dir);
        string log = stdout + stderr;
        // Without a display the same command must fail with the hint, so this test still checks
        // something on such a machine.
        if (!HasDisplay)
        {
            Assert.Equal(1, code);
            Assert.Contains(NeedsDisplay, stderr);
            return;
        }
        Assert.True(code == 0, log);
        Assert.True(File.Exists(shot), log);

        // The image lives in native memory that the garbage collector does not free, hence the
        // unload in the finally block.
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, "the screenshot decodes");
            int redRight = 0, redLeft = 0, blueRight = 0, blueLeft = 0;
            // Looks at every fourth pixel both ways, one in 16, so a count of 200 stands for
            // roughly 3200 pixels of the picture.
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    bool right = x > img.Width / 2;
                    // One channel must be strong and the others weak, which accepts shaded faces
                    // of the box but not grey or white.
                    if (c.R > 150 && c.G < 90 && c.B < 90) { if (right) redRight++; else redLeft++; }
                    if (c.B > 150 && c.R < 90 && c.G < 120) { if (right) blueRight++; else blueLeft++; }
                }
            // Requiring zero on the wrong side catches a mirrored picture as well as a box that
            // reaches across the centre.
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
            // Besides proving that both boxes are visible, this keeps the divisions below from
            // dividing by zero.
            Assert.True(green > 50 && yellow > 50, $"the monitor shows its boxes (green {green}, yellow {yellow})");
            // Image y grows downwards, so the smaller y is higher up. A mirrored picture fails the
            // x comparison, an upside-down one the y comparison.
            Assert.True(gx / green < yx / yellow && gy / green < yy / yellow,
                $"green at ({gx / green:F0}, {gy / green:F0}) should be left of and above yellow at ({yx / yellow:F0}, {yy / yellow:F0})");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Light pixels in the top-left corner, where the frame-time readout sits.</summary>
    private static int LightPixelsTopLeft(string shot)
    {
        var img = Raylib.LoadImage(shot);
        try
        {
            // Counts at full resolution, since thin letters could slip through a coarser grid; the
            // area holds 200 × 30 = 6000 pixels.
            int n = 0;
            for (int y = 0; y < 30; y++)
                for (int x = 0; x < 200; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G > 200 && c.B > 200) n++;
                }
            return n;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Theory]
    [InlineData("RenderCheck", "20")] // a scene of the program's own
    [InlineData("2.MainMenu", "60")]  // a game scene named on the command line, without the start-up scene
    [InlineData("3.Day", "120")]      // a run: the game's own monitor draws it
    public async Task TheFrameTimeReadout_ShowsInTheScene_NamedOnTheCommandLine(string scene, string frames)
    {
        if (!HasDisplay) return;
        string dir = NearMiss.Platform.Host.Headless.HeadlessRunner.TempDataDirectory();
        int Lit(string name) => LightPixelsTopLeft(Path.Combine(dir, name));
        // The two runs differ in --fps alone: the seed is the same, and separate data folders keep
        // what the first run saves from changing the second.
        foreach (var (name, fps) in new[] { ("plain.png", false), ("fps.png", true) })
        {
            var args = new List<string> { "--scene", scene, "--frames", frames, "--vsync", "off", "--seed", "3", "--screenshot", Path.Combine(dir, name), "--data-dir", Path.Combine(dir, name + ".data") };
            if (fps) args.Add("--fps");
            var (code, stdout, stderr) = await RunProgram(new Dictionary<string, string?>(), [.. args]);
            Assert.True(code == 0, stdout + stderr);
        }
        int plain = Lit("plain.png"), shown = Lit("fps.png");
        // Compares with the plain run because a scene may have light pixels there already; the
        // margin of 40 keeps a few stray ones from passing as text.
        Assert.True(shown > plain + 40, $"light readout pixels: {shown} with --fps, {plain} without");
    }
}
