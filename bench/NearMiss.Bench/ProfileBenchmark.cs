/*
 * Steps the game with the engine profiler on and prints time and allocation per section, gathered
 * into groups. Run separates its own options from the game's, fills in defaults, sets up a
 * headless or windowed host and steps it until the game time is used up or the game or window asks
 * to close. The profiler's counters are shared static state, so Snapshot copies them when warm-up
 * ends, before they are reset for the steady frames. Print turns these totals into per-frame
 * figures. Grouping rests on section names alone, so renaming a section can move it to another
 * group.
 */
using System.Diagnostics;
using System.Globalization;
using NearMiss.Game;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Host.Raylib;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.Timing;

namespace NearMiss.Bench;

/// <summary>
/// Where a frame's time and allocation go: runs the game (by default the 90-second TwoWay night run with the
/// autopilot, headless) with the engine's profiler on and prints µs per frame and bytes per frame for each stage,
/// grouped (input, physics stages, traffic, scoring rays, camera, audio, UI, particles, rendering …), once for the
/// start-up frames and once for the steady frames after them. Game options follow as for the program;
/// <c>--desktop</c> opens a window (run it under Xvfb) so rendering is measured too; <c>--menu</c> profiles the
/// start-up scene and the main menu instead of a run; <c>--warmup N</c> sets where the start-up frames end (120).
/// </summary>
public static class ProfileBenchmark
{
    /// <summary>
    /// Returns 2 when the game rejects its options, 1 when no window opens and 0 after a completed
    /// profile, whatever the figures are.
    /// </summary>
    public static int Run(string[] args)
    {
        bool desktop = false, menu = false;
        int warmup = 120;
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--desktop") { desktop = true; continue; }
            if (args[i] == "--menu") { menu = true; continue; }
            // Without a value after it, --warmup falls through to the game's options and is judged
            // by their parser.
            if (args[i] == "--warmup" && i + 1 < args.Length) { warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); continue; }
            rest.Add(args[i]);
        }
        // Must stay a flat list of name and value pairs, because the loop below walks it two at a
        // time.
        string[] defaults = menu ? ["--seconds", "20"]
            : ["--scene", "4.Night", "--play-mode", "ENDLESS", "--mode", "TwoWay", "--autopilot", "true", "--seconds", "90"];
        // A default is dropped when its name appears in the given options: `--seconds 30` removes
        // "--seconds 90" and leaves the other pairs in place.
        var argv = new List<string>();
        // the defaults fill in what the command line leaves out
        for (int i = 0; i + 1 < defaults.Length; i += 2)
            if (!rest.Contains(defaults[i])) argv.AddRange([defaults[i], defaults[i + 1]]);
        // With vsync on, waiting for the display would be counted as frame time, so it is turned
        // off unless the caller chose a setting.
        if (desktop) { if (!rest.Contains("--vsync")) argv.AddRange(["--vsync", "off"]); }
        else argv.Add("--headless");
        argv.AddRange(rest);
        var options = LaunchOptions.Parse(argv, GameBootstrap.CommandLine);
        if (options.Errors.Count > 0) { foreach (var e in options.Errors) Console.Error.WriteLine(e); return 2; }
        // Without a given folder, one named after the process id in the temporary directory keeps
        // the run away from a player's saved data.
        string dataDir = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "nearmiss-profile-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);

        var hostOptions = new HostOptions { Headless = !desktop, Width = options.Width, Height = options.Height, VSync = options.VSync, Msaa = options.Msaa };
        IPlatformBackend backend = new HeadlessBackend();
        if (desktop)
        {
            var window = new RaylibBackend(null);
            // No host owns the window yet, so a failed one has to be disposed here.
            if (!window.OpenWindow(hostOptions)) { Console.Error.WriteLine("profile: no window could be opened"); window.Dispose(); return 1; }
            backend = window;
        }
        Log.ToConsole = false;
        // A fixed seed of 1 when none is given makes successive profiles start from the same
        // random state.
        using var host = new GameHost(hostOptions, new EngineOptions { DataDirectory = dataDir, Seed = options.Seed ?? 1, NothingShown = !desktop }, backend);
        GameBootstrap.Configure(host, options);
        if (options.Scene != null) SceneManager.LoadScene(options.Scene);

        // GroupOf matches this exact text to keep the whole-frame section out of the group sums;
        // change both together.
        var frameSection = Profiler.Section("Frame (whole)");
        Profiler.Enabled = true;
        double seconds = options.Seconds > 0 ? options.Seconds : 90;
        int frames = 0;
        double unscaled = 0;
        // Stays at its default, with null Rows, if the run ends before warm-up does; Print then
        // skips it.
        var startup = default(Snapshot);
        var wall = Stopwatch.StartNew();
        // Length is counted in the frames' own unscaled time, not wall time. The small tolerance
        // stops a rounding error in the sum from adding one more frame.
        while (unscaled < seconds - 1e-9 && !host.Engine.QuitRequested && !host.Backend.WindowShouldClose)
        {
            // Tested before the step, so with 120 the start-up part holds exactly frames 0 to 119.
            // The snapshot has to come before the reset, which clears the counters it reads.
            if (frames == warmup)
            {
                startup = Snapshot.Take(frames, wall.Elapsed.TotalSeconds);
                Profiler.Reset();
                wall.Restart();
            }
            var s = Profiler.Begin();
            host.Step();
            Profiler.End(frameSection, s);
            unscaled += Time.unscaledDeltaTime;
            frames++;
        }
        var steady = Snapshot.Take(frames - warmup, wall.Elapsed.TotalSeconds);
        Profiler.Enabled = false;

        Console.WriteLine($"profile: {(desktop ? "desktop" : "headless")} {string.Join(' ', rest)} — {frames} frames");
        Print("start-up frames", startup);
        Print("steady frames", steady);
        return 0;
    }

    /// <summary>
    /// Seconds, Bytes and Calls are totals over the snapshot's frames; Print does the division.
    /// </summary>
    private sealed record Row(string Name, string Group, double Seconds, long Bytes, long Calls);

    private readonly record struct Snapshot(int Frames, double Wall, List<Row> Rows)
    {
        public static Snapshot Take(int frames, double wall)
        {
            var rows = new List<Row>();
            // Sections not entered since the last reset are left out.
            for (int i = 0; i < Profiler.SectionCount; i++)
                if (Profiler.Calls(i) > 0) rows.Add(new Row(Profiler.Name(i), GroupOf(Profiler.Name(i)), Profiler.Seconds(i), Profiler.Bytes(i), Profiler.Calls(i)));
            return new Snapshot(frames, wall, rows);
        }
    }

    private static void Print(string title, Snapshot s)
    {
        if (s.Rows == null || s.Frames == 0) return;
        // Turns total seconds into µs per frame: 0.9 s over 300 frames gives 3000.
        double perFrame = 1e6 / s.Frames;
        Console.WriteLine();
        Console.WriteLine($"== {title}: {s.Frames} frames, {s.Wall:F3} s wall ({s.Wall * 1e6 / s.Frames:F1} µs/frame with the probes) ==");
        Console.WriteLine($"{"group / section",-64} {"µs/frame",9} {"B/frame",9} {"calls/frame",11}");
        var groups = new Dictionary<string, (double sec, long bytes)>();
        foreach (var r in s.Rows)
        {
            // Ungrouped rows enclose other sections, so adding them would count the same time
            // twice. They are printed separately after the groups.
            if (r.Group == "") continue;
            // A miss leaves g at zero, so a group's first row needs no special case.
            groups.TryGetValue(r.Group, out var g);
            groups[r.Group] = (g.sec + r.Seconds, g.bytes + r.Bytes);
        }
        foreach (var g in groups.OrderByDescending(g => g.Value.sec))
        {
            Console.WriteLine($"{g.Key,-64} {g.Value.sec * perFrame,9:F1} {g.Value.bytes / (double)s.Frames,9:F1}");
            foreach (var r in s.Rows.Where(r => r.Group == g.Key).OrderByDescending(r => r.Seconds))
            {
                // Hides rows that are both negligible and free of allocation. Their time remains
                // in the group's sum, so the listed rows can add up to less than the group's line.
                if (r.Seconds * perFrame < 0.3 && r.Bytes == 0) continue;
                Console.WriteLine($"    {Trim(r.Name, 60),-60} {r.Seconds * perFrame,9:F1} {r.Bytes / (double)s.Frames,9:F1} {r.Calls / (double)s.Frames,11:F2}");
            }
        }
        foreach (var r in s.Rows.Where(r => r.Group == ""))
            Console.WriteLine($"{Trim(r.Name, 64),-64} {r.Seconds * perFrame,9:F1} {r.Bytes / (double)s.Frames,9:F1}");
        // Lists totals instead of averages, so rare allocations stay visible: 100 bytes over 5000
        // frames would show as 0.0 B/frame above.
        var allocating = s.Rows.Where(r => r.Bytes > 0 && r.Group != "").OrderByDescending(r => r.Bytes).ToList();
        Console.WriteLine(allocating.Count == 0 ? "allocation sites: none" : "allocation sites (bytes in all these frames):");
        foreach (var r in allocating) Console.WriteLine($"    {Trim(r.Name, 60),-60} {r.Bytes,12:N0} B in {r.Calls:N0} calls");
    }

    /// <summary>
    /// The ellipsis counts towards n: with n = 60, a longer name keeps 59 characters.
    /// </summary>
    private static string Trim(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    /// <summary>The group a section belongs to in the printout; "" for the frame as a whole.</summary>
    private static string GroupOf(string name)
    {
        // outer sections: their inner ones are listed by group
        if (name is "Frame (whole)" or "FixedStep PhysicsWorld" or "Start" or "End of frame (destroys, scene changes)"
            or "Physics Jitter2 step (whole)") return "";
        // The first match wins from here down, so the order of the tests is part of the rule. The
        // trailing space in these prefixes demands a following name; a bare "Start" was already
        // taken as an outer section.
        if (name.StartsWith("OnEnable ", StringComparison.Ordinal)) return "enabling (OnEnable, pooled objects coming back)";
        if (name.StartsWith("Awake ", StringComparison.Ordinal)) return "loading: Awake (inside the scene builds)";
        if (name.StartsWith("Start ", StringComparison.Ordinal) || name.StartsWith("Scene ", StringComparison.Ordinal)
            || name.StartsWith("Resource ", StringComparison.Ordinal)) return "loading (scene builds, Start)";
        // Drops the first word: "Update CarCamera" would give "CarCamera". A name without a space
        // is used whole.
        string type = name.Contains(' ', StringComparison.Ordinal) ? name[(name.IndexOf(' ', StringComparison.Ordinal) + 1)..] : name;
        if (name.StartsWith("Physics ", StringComparison.Ordinal)) return "physics: " + type;
        if (name == "Input" || type is "AutopilotDriver" or "CarInputs" or "RCCInputs" or "DriverInput") return "input";
        if (type.StartsWith("Traffic", StringComparison.Ordinal) || type is "LampGlow" or "TrafficLampGlow") return "traffic";
        if (type is "PlayerHandler") return "scoring (player handler, near-miss rays)";
        // Has to precede the "Car" prefix test near the end, which would otherwise claim CarCamera
        // for the player car.
        if (type is "CarCamera" or "CameraController" or "Camera") return "camera";
        if (type.Contains("Audio", StringComparison.Ordinal) || type.Contains("Sound", StringComparison.Ordinal)) return "audio";
        if (type.StartsWith("UI", StringComparison.Ordinal) || type.StartsWith("Text", StringComparison.Ordinal) || type.Contains("Panel", StringComparison.Ordinal)
            || type.Contains("Hud", StringComparison.Ordinal) || type.Contains("HUD", StringComparison.Ordinal) || type is "Overlay" or "GuiSystem") return "UI";
        if (type.Contains("Particle", StringComparison.Ordinal) || type.Contains("Weather", StringComparison.Ordinal) || type.Contains("Rain", StringComparison.Ordinal)
            || type.Contains("Snow", StringComparison.Ordinal)) return "particles";
        // Comes after the particle test, so a type whose name holds both "Particle" and "Renderer"
        // counts as particles.
        if (type.Contains("Renderer", StringComparison.Ordinal) || name.StartsWith("Present", StringComparison.Ordinal)) return "rendering";
        // These patterns are broad and therefore come last, after the more specific groups have
        // taken their names.
        if (type.StartsWith("Car", StringComparison.Ordinal) || type.Contains("Wheel", StringComparison.Ordinal) || type.Contains("Vehicle", StringComparison.Ordinal)) return "player car (controller, wheels, effects)";
        return "other";
    }
}
