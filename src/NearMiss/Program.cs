using System.Globalization;
using NearMiss.Game;
using NearMiss.Game.Content.Showcase;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Host.Raylib;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Scenes;

namespace NearMiss;

/// <summary>The desktop program: parses the options, picks the backend, hands the host to the game, reports at exit.</summary>
public static class Program
{
    private static bool s_ran;

    /// <summary>The file in the data folder that lists the methods the last launch compiled (see <see cref="Run"/>).</summary>
    public const string JitProfileFile = "startup.jitprofile";

    public static int Main(string[] args)
    {
        StartupTimeline.Add("main");
        return Run(args, Console.Out, Console.Error, jitProfile: true);
    }

    /// <summary>Runs the game with these arguments; returns the exit code (0 fine, 1 failed, 2 bad options).</summary>
    /// <param name="jitProfile">
    /// Compile on worker threads, from the start, the methods the last launch had to compile (the runtime's start-up
    /// profile in the data folder, which it writes again at exit), so the frame loop finds most of them ready: generic
    /// code over value types that the precompiled images cannot hold. One process at a time (the program's own; not a
    /// test's, whose runs share one process).
    /// </param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, bool jitProfile = false)
    {
        // a second run in one process (tests) starts its own timeline
        if (s_ran) StartupTimeline.Clear();
        s_ran = true;
        var options = LaunchOptions.Parse(args, GameBootstrap.CommandLine);
        if (options.Help) { stdout.Write(options.HelpText); return 0; }
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) stderr.WriteLine("NearMiss: " + e);
            stderr.WriteLine("NearMiss: --help lists the options");
            return 2;
        }

        // without a window the game would run headless with nothing to stop it: say what to do instead
        if (!options.Headless && !DesktopDisplay.Available)
        {
            stderr.WriteLine(NeedsDisplay("no display found"));
            return 1;
        }

        string dataDir = DataFolder.Resolve(options.DataDirectory);
        bool verbose = Log.Verbose;
        Log.Verbose = options.Verbose;
        using var folder = DataFolderLock.Acquire(dataDir, logFileName: "log.txt");
        // a second copy on the same folder leaves the profile to the first
        if (jitProfile && folder.Owned) StartJitProfile(dataDir);
        int errorLines = 0;
        void CountErrors(LogLevel level, string _) { if (level == LogLevel.Error) Interlocked.Increment(ref errorLines); }
        Log.LineWritten += CountErrors;
        try
        {
            return RunHost(options, dataDir, !folder.Owned, stdout, stderr, () => errorLines);
        }
        finally
        {
            Log.LineWritten -= CountErrors;
            Log.CloseFile();
            Log.Verbose = verbose;
        }
    }

    private static int RunHost(LaunchOptions options, string dataDir, bool folderInUse, TextWriter stdout, TextWriter stderr, Func<int> errorLines)
    {
        bool headless = options.Headless;
        ulong seed = options.Seed ?? (headless ? 1UL : (ulong)Environment.TickCount64);
        Log.Info($"NearMiss starting ({(headless ? "headless" : "desktop")}, seed {seed.ToString(CultureInfo.InvariantCulture)}, data {dataDir})");

        var hostOptions = new HostOptions
        {
            Headless = headless,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = options.VSync,
            // the window is made before the game's preferences are open: the stored choice is read here
            Msaa = options.WasGiven("msaa") ? options.Msaa : !headless && GameBootstrap.StoredAntiAliasing(dataDir),
            Frames = options.Frames,
            Seconds = options.Seconds,
            ShowFps = options.ShowFps,
            Verbose = options.Verbose,
        };
        var engineOptions = new EngineOptions { DataDirectory = dataDir, Seed = seed, DataFolderInUse = folderInUse, NothingShown = headless };

        IPlatformBackend backend = new HeadlessBackend();
        if (!headless)
        {
            var desktop = new RaylibBackend(options.ScreenshotPath);
            bool opened = desktop.OpenWindow(hostOptions);
            DesktopDisplay.Release();
            if (opened) { backend = desktop; StartupTimeline.Add("window open"); }
            else
            {
                desktop.Dispose();
                Log.Error("the window could not be opened");
                stderr.WriteLine(NeedsDisplay("the window could not be opened"));
                return 1;
            }
        }

        GameHost host;
        try { host = new GameHost(hostOptions, engineOptions, backend); }
        catch (Exception e)
        {
            Log.Exception(e, "starting the host");
            backend.Dispose();
            return 1;
        }

        StartupTimeline.Add("host ready");
        string sceneName = "";
        object? run = null;
        object? ads = null;
        IReadOnlyList<KeyValuePair<string, object?>>? extras = null;
        int exit = 0;
        using (host)
        {
            try { GameBootstrap.Configure(host, options); }
            catch (Exception e) { Log.Exception(e, "configuring the game"); }
            StartupTimeline.Add("game configured");
            RenderCheckScene.Register();
            RenderBenchScene.Register();
            ShowcaseScenes.Register();

            if (options.Scene != null && !StartScene(options.Scene, stderr)) return 2;
            FpsOverlay? fps = options.ShowFps ? new FpsOverlay(host) : null;
            using var saveNotice = new SaveNotice(host);

            try { host.Run(); }
            catch (Exception e)
            {
                Log.Exception(e, "frame loop");
                exit = 1;
            }
            fps?.Dispose();

            if (options.ScreenshotPath != null)
            {
                if (headless) Log.Warning("--screenshot needs a window: no screenshot taken");
                else if (host.Backend.SaveScreenshot(options.ScreenshotPath)) Log.Info("screenshot saved to " + options.ScreenshotPath);
                else { Log.Error("screenshot could not be saved to " + options.ScreenshotPath); exit = 1; }
            }
            try { sceneName = SceneManager.GetActiveScene().name; } catch (InvalidOperationException) { }
            host.Engine.Quit();
            if (!NearMiss.Game.Run.Replays.ReplayStore.WaitForKeeping(TimeSpan.FromSeconds(5))) Log.Warning("a replay was still being written at exit");
            // a replay re-simulated: did it come out as recorded (after the quit notices, as its recording ended)
            try
            {
                var verdict = GameBootstrap.ReplayVerdict();
                if (verdict != null)
                {
                    Log.Info("replay: " + verdict.summary);
                    // headless the replay is a check; on the desktop it was watched, perhaps not to its end
                    if (!verdict.reproduced && headless)
                    {
                        stderr.WriteLine("NearMiss: " + verdict.summary);
                        if (exit == 0) exit = 3;
                    }
                }
            }
            catch (Exception e) { Log.Exception(e, "replay verdict"); }
            // after the quit notices (they may still pay out) and before the managers are destroyed
            if (options.ReportPath != null)
            {
                try { run = GameBootstrap.RunReport(); }
                catch (Exception e) { Log.Exception(e, "run report"); }
                try { ads = GameBootstrap.AdsReport(); }
                catch (Exception e) { Log.Exception(e, "advert report"); }
                try { extras = GameBootstrap.ReportExtras(); }
                catch (Exception e) { Log.Exception(e, "car report"); }
            }
        }

        if (options.ReportPath != null)
        {
            string json = ExitReport.ToJson(host.Stats, sceneName, run, ads, errorLines(), extras);
            if (!ExitReport.Write(options.ReportPath, json, stdout)) exit = exit == 0 ? 1 : exit;
        }
        Log.Info("NearMiss finished");
        return exit;
    }

    private static void StartJitProfile(string dataDir)
    {
        // a natively compiled program has nothing to compile at run time
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return;
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException) { Log.Warning("start-up profile: " + e.Message); }
    }

    private static string NeedsDisplay(string why) =>
        "NearMiss: " + why + "; the game needs a display, or --headless with --frames N or --seconds S to run without one";

    private static bool StartScene(string scene, TextWriter stderr)
    {
        SceneDefinition? def = int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)
            ? SceneManager.GetDefinition(index)
            : SceneManager.GetDefinition(scene);
        if (def == null)
        {
            var names = new List<string>();
            foreach (var d in SceneManager.Registry) names.Add(d.BuildIndex.ToString(CultureInfo.InvariantCulture) + " " + d.Name);
            stderr.WriteLine($"NearMiss: no scene '{scene}'; scenes: {string.Join(", ", names)}");
            return false;
        }
        SceneManager.LoadScene(def.BuildIndex);
        return true;
    }
}
