/*
 * Stresses the profile reader and writer and the preference store with valid and mutated input.
 * Run parses the switches, calls Profiles for in-memory texts and then PrefsFiles for real files
 * in a work folder, prints both tallies and turns them into the exit code. Both loops draw on a
 * pool of valid samples, time each input and record results in a Counts object through Note and
 * Time. PrefsFiles leaves the checks on one file to OnePrefsFile, which needs that file alone in
 * its folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using NearMiss.Game.Progression;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;

namespace NearMiss.Bench;

/// <summary>
/// Fuzzing of the save data: mutated profile texts through read → write → read → write, and mutated prefs.json files
/// through the preference loader (and the profile reader on what it finds). Counts inputs that raise anything but
/// the documented parse failure ("unhandled"), round trips whose second text differs from the first or whose data
/// is lost ("changed"), and inputs slower than 10 ms. Exit code 1 when either of the first two is not zero.
/// </summary>
public static class SaveFuzz
{
    public sealed class Counts
    {
        /// <summary>
        /// Fields rather than properties, because Note takes the counter to raise by ref.
        /// </summary>
        public long Inputs, Rejected, Unhandled, Changed, Slow;
        public readonly List<string> Examples = new();

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Inputs} inputs, {Rejected} refused as corrupt, {Unhandled} unhandled, {Changed} changed round trips, {Slow} slower than 10 ms");
    }

    private const double SlowMs = 10.0;

    public static int Run(string[] args)
    {
        int iterations = 100_000, prefs = 20_000;
        ulong seed = 1;
        string? work = null;
        // Stops one short of the end so that args[i + 1] exists; a switch in last place has no
        // value and is ignored.
        for (int i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--iterations": iterations = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--prefs": prefs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = ulong.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--work": work = args[i + 1]; break;
            }
        }
        // The process id keeps two runs at the same time out of each other's default folder.
        work ??= Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "nearmiss-fuzz-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var wall = Stopwatch.StartNew();
        var profile = Profiles(iterations, seed);
        Console.WriteLine($"profile texts (seed {seed}): {profile}  [{wall.Elapsed.TotalSeconds:F1} s]");
        wall.Restart();
        var files = PrefsFiles(prefs, seed, work);
        Console.WriteLine($"prefs files   (seed {seed}): {files}  [{wall.Elapsed.TotalSeconds:F1} s]");
        foreach (var e in profile.Examples) Console.WriteLine("  profile: " + e);
        foreach (var e in files.Examples) Console.WriteLine("  prefs:   " + e);
        try { Directory.Delete(work, true); } catch (IOException) { }
        return profile.Unhandled + profile.Changed + files.Unhandled + files.Changed == 0 ? 0 : 1;
    }

    /// <summary>Mutated profile texts: a text that reads must write a text that reads back to the same text.</summary>
    public static Counts Profiles(int iterations, ulong seed)
    {
        var gen = new FuzzInputs(seed);
        var pool = new string[64];
        for (int i = 0; i < pool.Length; i++) pool[i] = gen.ValidProfile();
        var c = new Counts();
        // Converts the limit to Stopwatch ticks once: at 1,000,000,000 ticks a second, 10 ms is
        // 10,000,000 ticks.
        long slowTicks = (long)(SlowMs * Stopwatch.Frequency / 1000.0);
        for (int i = 0; i < iterations; i++)
        {
            // Every 16th input goes in unchanged, 6,250 of the default 100,000; the others are
            // made from two draws on the pool, which may hit the same entry.
            string input = i % 16 == 0 ? pool[gen.Next(pool.Length)] : gen.MutateProfile(pool[gen.Next(pool.Length)], pool[gen.Next(pool.Length)]);
            if (i % 1024 == 0) pool[gen.Next(pool.Length)] = gen.ValidProfile();
            c.Inputs++;
            long t0 = Stopwatch.GetTimestamp();
            PlayerProfile first;
            // Only a JsonException counts as a refusal, so its catch must stay ahead of the
            // general one. Both leave no profile to write, so the round trip is skipped.
            try { first = ProfileJson.Read(input); }
            catch (JsonException) { c.Rejected++; Time(c, t0, slowTicks); continue; }
            catch (Exception e) { Note(c, ref c.Unhandled, e.GetType().Name + ": " + e.Message, input); Time(c, t0, slowTicks); continue; }
            // A JsonException is unhandled here, since the text being read is the writer's own.
            // The two written texts are compared with each other, not with the input, whose
            // spacing may differ.
            try
            {
                string t1 = first.ToJsonString();
                string t2 = ProfileJson.Read(t1).ToJsonString();
                if (t1 != t2) Note(c, ref c.Changed, "second text differs: " + Clip(t2), input);
            }
            catch (Exception e) { Note(c, ref c.Unhandled, "own text: " + e.GetType().Name + ": " + e.Message, input); }
            Time(c, t0, slowTicks);
        }
        return c;
    }

    /// <summary>
    /// Mutated prefs.json files: loading never throws; a file that does not parse is kept aside byte for byte; one that
    /// loads saves a file that loads to the same content and saves the same bytes again.
    /// </summary>
    public static Counts PrefsFiles(int iterations, ulong seed, string workDir)
    {
        // Gives this generator another seed than the one in Profiles; seed 1 becomes 0x5EEC.
        var gen = new FuzzInputs(seed ^ 0x5EED);
        Directory.CreateDirectory(workDir);
        string dir = Path.Combine(workDir, "data");
        Directory.CreateDirectory(dir);
        var pool = new byte[32][];
        for (int i = 0; i < pool.Length; i++) pool[i] = gen.ValidPrefs(workDir);
        string file = Path.Combine(dir, PreferenceStore.FileName);
        var c = new Counts();
        long slowTicks = (long)(SlowMs * Stopwatch.Frequency / 1000.0);
        // The switch is static and holds for the whole process; the finally puts the caller's
        // value back even when a file operation throws.
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            for (int i = 0; i < iterations; i++)
            {
                byte[] input = i % 16 == 0 ? pool[gen.Next(pool.Length)] : gen.MutatePrefs(pool[gen.Next(pool.Length)], pool[gen.Next(pool.Length)]);
                if (i % 512 == 0) pool[gen.Next(pool.Length)] = gen.ValidPrefs(workDir);
                // Clears what the previous input left, such as a copy kept aside. This and the
                // write stand outside the inner try, so a failure here ends the run and is not
                // counted against the loader.
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                File.WriteAllBytes(file, input);
                c.Inputs++;
                long t0 = Stopwatch.GetTimestamp();
                try { OnePrefsFile(c, dir, input); }
                catch (Exception e) { Note(c, ref c.Unhandled, e.GetType().Name + ": " + e.Message, Show(input)); }
                Time(c, t0, slowTicks);
            }
        }
        finally { Log.ToConsole = console; }
        return c;
    }

    /// <summary>
    /// Exceptions other than the caught parse failure go up to PrefsFiles, which counts them as
    /// unhandled. Each path notes at most one change per file.
    /// </summary>
    private static void OnePrefsFile(Counts c, string dir, byte[] input)
    {
        var first = new PreferenceStore(dir);
        if (first.LoadResult == PreferenceLoad.Corrupt)
        {
            c.Rejected++;
            if (first.KeptAsidePath == null || !File.ReadAllBytes(first.KeptAsidePath).AsSpan().SequenceEqual(input))
                Note(c, ref c.Changed, "the file that did not parse was not kept as it was", Show(input));
            return;
        }
        if (first.LoadResult != PreferenceLoad.Loaded) { Note(c, ref c.Changed, "load result " + first.LoadResult, Show(input)); return; }
        // the profile reader on what the game would find under its key
        if (first.IsString(PlayerProfile.PrefsKey))
        {
            try { ProfileJson.Read(first.GetString(PlayerProfile.PrefsKey)); }
            catch (JsonException) { }
        }
        first.Save();
        // Must be read before second.Save(), which writes in the same folder and could replace the
        // bytes to compare with.
        byte[] saved = File.ReadAllBytes(first.FilePath);
        var second = new PreferenceStore(dir);
        if (second.LoadResult != PreferenceLoad.Loaded || !first.SameContent(second))
        {
            Note(c, ref c.Changed, "saved file reads back differently", Show(input));
            return;
        }
        second.Save();
        if (!File.ReadAllBytes(second.FilePath).AsSpan().SequenceEqual(saved)) Note(c, ref c.Changed, "second save differs", Show(input));
    }

    private static void Time(Counts c, long t0, long slowTicks)
    {
        if (Stopwatch.GetTimestamp() - t0 > slowTicks) c.Slow++;
    }

    /// <summary>
    /// Keeps the first eight cases of a run, unhandled and changed together; later ones are only
    /// counted.
    /// </summary>
    private static void Note(Counts c, ref long counter, string what, string input)
    {
        counter++;
        if (c.Examples.Count < 8) c.Examples.Add(what + " | input: " + Clip(input));
    }

    /// <summary>
    /// 600 bytes become 800 base64 characters, of which Note keeps 300, so a long input shows its
    /// first 225 bytes.
    /// </summary>
    private static string Show(byte[] b) => Convert.ToBase64String(b.AsSpan(0, Math.Min(b.Length, 600)));
    private static string Clip(string s) => s.Length <= 300 ? s : s[..300] + "…";
}
