/*
 * Measures what one replay file costs in one of three ways. Run loads the file, prints its key
 * figures and hands over: Verifications repeats the check in this process, Seeks drives a viewer
 * inside a game host, and Submissions posts the file over HTTP to a service it starts itself. Each
 * collects wall times in seconds, sorts them and prints the middle and last element as median and
 * slowest. A failed check or refused submission shows in the printed lines, not in the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using NearMiss.Game;
using NearMiss.Game.Run.Replays;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Host.Raylib;

namespace NearMiss.Bench;

/// <summary>
/// A replay's costs: <c>replay FILE</c> re-simulates it headless several times in one process, as the cloud service
/// checks a submitted run (median and slowest wall time, frames, file size); <c>replay FILE --seek</c> opens it in the
/// viewer (<c>--desktop</c>: in a window, run it under Xvfb) and seeks back and forth across it, printing each seek's
/// wall time with its median and slowest; <c>replay FILE --service</c> submits it to a cloud service started in this
/// process (SQLite in a temporary folder) as a signed-in player, several times, and times each answer.
/// </summary>
public static class ReplayBenchmark
{
    public static int Run(string[] args)
    {
        // args[0] is the word "replay" itself, so the file is the second argument.
        if (args.Length < 2) { Console.Error.WriteLine("replay FILE [--seek [--desktop] | --service] [--repeat N]"); return 2; }
        string file = args[1];
        bool seek = args.Contains("--seek"), desktop = args.Contains("--desktop");
        int repeat = 7;
        int i = Array.IndexOf(args, "--repeat");
        // IndexOf gives -1 when the option is absent. The number applies to checks and
        // submissions, while seeks follow their own list of targets; it must be at least 1, since
        // the median reads an element of the results.
        if (i > 0 && i + 1 < args.Length) repeat = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var replay = Replay.Load(file, out string why);
        if (replay == null) { Console.Error.WriteLine("replay: " + why); return 2; }
        Console.WriteLine($"replay: {file}: {new FileInfo(file).Length:N0} bytes, {replay.frameCount} frames, {replay.SecondsBefore(replay.frameCount):0.0} s of game time, {replay.header.mode} in {replay.header.scene}");
        Log.ToConsole = false;
        // Tested first, so --service wins when --seek is given too. Run is synchronous and blocks
        // here until the submissions are done.
        if (args.Contains("--service")) return Submissions(file, replay, repeat).GetAwaiter().GetResult();
        return seek ? Seeks(file, replay, desktop) : Verifications(replay, repeat);
    }

    private static async Task<int> Submissions(string file, Replay replay, int repeat)
    {
        string dir = Path.Combine(Path.GetTempPath(), "nearmiss-replay-service-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // Port 0 lets the system pick a free port. The submit limits are raised so that repeated
        // posts are not held back by them, and replay warm-up is off, which leaves the cost of
        // loading the game in the first submission.
        var app = await NearMiss.Cloud.CloudService.CreateAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--Cloud:PasswordIterations=10000",
            "--Cloud:SubmitBurst=1000", "--Cloud:SubmitPerMinute=1000", "--Cloud:ReplayWarmUp=false"], new NearMiss.Cloud.Hosting.CloudHostOptions { LogWriter = TextWriter.Null });
        await app.StartAsync();
        try
        {
            // The address can be read only now, after StartAsync, because the port was not known
            // before.
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()), Timeout = TimeSpan.FromSeconds(60) };
            // Registering yields the token that signs the submissions; it happens outside the
            // timed part.
            using var register = await http.PostAsync("/auth/register", new StringContent("{\"user\":\"bench\",\"password\":\"bench-password\"}", System.Text.Encoding.UTF8, "application/json"));
            using var session = System.Text.Json.JsonDocument.Parse(await register.Content.ReadAsStringAsync());
            string token = session.RootElement.GetProperty("token").GetString()!;
            byte[] bytes = await File.ReadAllBytesAsync(file);
            // The board comes from the replay's own header, so the post goes to the one this run
            // belongs to.
            string board = Replay.BoardOf(replay.header);
            var times = new List<double>();
            for (int n = 0; n < repeat; n++)
            {
                // HttpClient refuses to send the same request message twice, so each round builds
                // a new one.
                using var request = new HttpRequestMessage(HttpMethod.Post, "/leaderboards/" + board) { Content = new ByteArrayContent(bytes) };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                // Starts once the request is complete and stops after the body is read, so the
                // time spans upload, the service's work and the full answer.
                var sw = Stopwatch.StartNew();
                using var answer = await http.SendAsync(request);
                string text = await answer.Content.ReadAsStringAsync();
                sw.Stop();
                times.Add(sw.Elapsed.TotalSeconds);
                Console.WriteLine($"  submission {n + 1}: {sw.Elapsed.TotalMilliseconds:0} ms, {(int)answer.StatusCode} {text}");
            }
            // With the default 7 results the median is index 3; for an even count it is the upper
            // of the two middle values.
            times.Sort();
            Console.WriteLine($"submission to {board}: median {times[times.Count / 2] * 1000:0} ms, slowest {times[^1] * 1000:0} ms, the first (loading the game) included");
            return 0;
        }
        finally
        {
            // The service is stopped and disposed before its folder is deleted, as it may hold
            // files there. If one is still in use the IOException is swallowed and the folder
            // stays behind.
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Verifications(Replay replay, int repeat)
    {
        var times = new List<double>();
        for (int n = 0; n < repeat; n++)
        {
            // The time comes from the check itself, which is given a 30-second limit; a replay
            // that is not reproduced has its summary printed and its time still counts.
            var verdict = ReplayCheck.Run(replay, TimeSpan.FromSeconds(30), out double seconds);
            times.Add(seconds);
            Console.WriteLine($"  check {n + 1}: {seconds * 1000:0} ms, {(verdict.reproduced ? "reproduced" : verdict.summary)}");
        }
        times.Sort();
        Console.WriteLine($"verification: median {times[times.Count / 2] * 1000:0} ms, slowest {times[^1] * 1000:0} ms, first {(times.Count > 0 ? "(cold) included" : "")}");
        return 0;
    }

    private static int Seeks(string file, Replay replay, bool desktop)
    {
        var options = LaunchOptions.Parse(["--replay", file, "--vsync", "off"], GameBootstrap.CommandLine);
        var hostOptions = new HostOptions { Headless = !desktop, VSync = false };
        IPlatformBackend backend = new HeadlessBackend();
        if (desktop)
        {
            var window = new RaylibBackend(null);
            if (!window.OpenWindow(hostOptions)) { Console.Error.WriteLine("replay: no window could be opened"); window.Dispose(); return 1; }
            backend = window;
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "nearmiss-replay-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        using var host = new GameHost(hostOptions, new EngineOptions { DataDirectory = dataDir }, backend);
        GameBootstrap.Configure(host, options);
        ReplayViewer? viewer = null;
        // Steps until the viewer exists and has reached frame 30, so the seeks do not measure
        // start-up. The cap of 2000 steps ends the wait if no viewer appears.
        for (int n = 0; n < 2000 && (viewer == null || viewer.Frame < 30); n++)
        {
            // Headless, the viewer is created here as soon as the playback channel exists; with a
            // window, the game's own viewer is picked up through ReplayViewer.Current.
            if (viewer == null && !desktop && ReplayPlayback.Channel != null) { viewer = new ReplayViewer(host, replay); viewer.Start(); }
            viewer ??= ReplayViewer.Current;
            host.Step();
        }
        if (viewer == null) { Console.Error.WriteLine("replay: the viewer did not start"); return 1; }
        int last = replay.frameCount;
        // forward from near the start, back to the middle, on, back near the end, back to the start and on again
        double[] targets = [1.0, 0.5, 0.9, 0.1, 0.99, 0.95, 0.0, 0.75, 0.25, 1.0, 0.98];
        var times = new List<double>();
        // Read from the process's command line, as Run does not pass its arguments on.
        bool profile = Environment.GetCommandLineArgs().Contains("--profile");
        // Reset after the viewer is up, so that loading stays out of the section figures.
        if (profile) { Profiler.Reset(); Profiler.Enabled = true; }
        foreach (double t in targets)
        {
            int from = viewer.Frame;
            var sw = Stopwatch.StartNew();
            // The cast rounds down: 0.25 of 1001 frames is frame 250.
            viewer.Seek((int)(t * last));
            host.Step(); // the picture at the new place
            sw.Stop();
            times.Add(sw.Elapsed.TotalSeconds);
            // The starting place uses integer division, so frame 250 of 1001 prints as 24%
            // although the seek that led there was printed as 25%.
            Console.WriteLine($"  seek {from * 100 / last,3}% → {t * 100,3:0}%: {sw.Elapsed.TotalMilliseconds:0} ms");
        }
        if (profile)
        {
            Profiler.Enabled = false;
            var rows = new List<(string name, double s, long calls)>();
            for (int k = 0; k < Profiler.SectionCount; k++) if (Profiler.Calls(k) > 0) rows.Add((Profiler.Name(k), Profiler.Seconds(k), Profiler.Calls(k)));
            // The 30 sections with the most total time over all the seeks, in ms and not per seek.
            foreach (var r in rows.OrderByDescending(r => r.s).Take(30)) Console.WriteLine($"    {r.name,-60} {r.s * 1000,8:0.0} ms {r.calls,8}");
        }
        times.Sort();
        Console.WriteLine($"seek ({(desktop ? "desktop" : "headless")}): median {times[times.Count / 2] * 1000:0} ms, slowest {times[^1] * 1000:0} ms over {times.Count}");
        // Leaves the viewer while the host is still alive; the using declaration disposes the host
        // on return.
        viewer.Leave();
        return 0;
    }
}
