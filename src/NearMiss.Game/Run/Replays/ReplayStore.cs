using System.Globalization;
using System.Text.Json;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// The replays kept in the data folder's <c>replays/</c>: the last <see cref="KeepLatest"/> runs and the personal best
/// of every endless mode and campaign level (listed in <c>bests.json</c>); the rest go, oldest first. Files are written
/// atomically; one that cannot be written is logged and the game carries on.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const string BestsFileName = "bests.json";
    public const int KeepLatest = 20;

    public string Folder { get; }

    public ReplayStore(string dataFolder) => Folder = Path.Combine(dataFolder, FolderName);

    /// <summary>The store of the running engine's data folder; null without one, or when the folder is not ours to write (another game owns it, a replay is playing).</summary>
    public static ReplayStore? ForEngine(Engine? engine)
    {
        var prefs = engine?.Preferences;
        if (prefs == null || prefs.Blocked != SaveBlock.None || prefs.Sandboxed) return null;
        return new ReplayStore(prefs.Directory);
    }

    /// <summary>
    /// Keeps a finished recording: writes it, makes it its board's best when it scores more than the kept best, and
    /// removes what is no longer kept. Returns the file's path, or null when it could not be written.
    /// </summary>
    public string? Keep(Replay replay)
    {
        try
        {
            AtomicFile.CreateFolder(Folder);
            string name = FileName(replay.header, 0);
            string path = Path.Combine(Folder, name);
            for (int n = 1; File.Exists(path) && n < 100; n++) path = Path.Combine(Folder, name = FileName(replay.header, n));
            replay.Save(path);

            var bests = ReadBests();
            string board = Replay.BoardOf(replay.header);
            float score = replay.header.run?.score ?? 0f;
            if (!bests.scores.TryGetValue(board, out float best) || score > best
                || !bests.files.TryGetValue(board, out var bestFile) || !File.Exists(Path.Combine(Folder, bestFile)))
            {
                bests.scores[board] = score;
                bests.files[board] = name;
                WriteBests(bests);
            }
            Prune(bests);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the replay could not be kept: " + e.Message);
            return null;
        }
    }

    // the replays being kept, one after another: two runs ending close together share the bests list and the pruning
    private static readonly object s_keepLock = new();
    private static Task s_keeping = Task.CompletedTask;

    /// <summary>
    /// <see cref="Keep"/> on a worker thread: packing and writing a run's replay at its end would allocate and wait
    /// for the disk in the frame the run ends. <paramref name="kept"/> hears the path (null when not kept) from the
    /// worker. The replay must not change after this call.
    /// </summary>
    public void KeepInBackground(Replay replay, Action<string?>? kept = null)
    {
        lock (s_keepLock)
        {
            s_keeping = s_keeping.ContinueWith(_ =>
            {
                string? path = null;
                try { path = Keep(replay); }
                catch (Exception e) { Log.Exception(e, "keeping a replay"); }
                kept?.Invoke(path);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for replays still being kept; true when none is left.</summary>
    public static bool WaitForKeeping(TimeSpan timeout)
    {
        Task last;
        lock (s_keepLock) last = s_keeping;
        return last.Wait(timeout);
    }

    /// <summary>The kept best of a board (<see cref="Replay.BoardOf"/>), or null.</summary>
    public string? BestOf(string board)
    {
        var bests = ReadBests();
        if (!bests.files.TryGetValue(board, out var name)) return null;
        string path = Path.Combine(Folder, name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Replay files, newest first (by the time in their names, then by name).</summary>
    public List<string> Files()
    {
        var list = new List<string>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var f in Directory.EnumerateFiles(Folder, "*" + Replay.Extension)) list.Add(f);
        list.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return list;
    }

    private void Prune(ReplayBests bests)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in bests.files.Values) keep.Add(name);
        var files = Files();
        int latest = 0;
        // newest first: the first twenty stay, and the bests wherever they are; the rest go, oldest first
        var remove = new List<string>();
        foreach (var f in files)
        {
            string name = Path.GetFileName(f);
            if (latest < KeepLatest) { latest++; continue; }
            if (!keep.Contains(name)) remove.Add(f);
        }
        for (int i = remove.Count - 1; i >= 0; i--)
        {
            try { File.Delete(remove[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("an old replay could not be removed: " + e.Message); }
        }
    }

    private ReplayBests ReadBests()
    {
        string path = Path.Combine(Folder, BestsFileName);
        try
        {
            if (!File.Exists(path)) return new ReplayBests();
            var bests = JsonSerializer.Deserialize(File.ReadAllBytes(path), ReplayJson.Default.ReplayBests) ?? new ReplayBests();
            bests.files ??= new Dictionary<string, string>();
            bests.scores ??= new Dictionary<string, float>();
            // only plain names of this folder
            foreach (var (board, name) in bests.files.ToArray())
                if (name.IndexOfAny(['/', '\\']) >= 0 || name.StartsWith('.')) bests.files.Remove(board);
            return bests;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("replays/" + BestsFileName + " could not be read (" + e.Message + "); it starts again");
            AtomicFile.KeepAside(path);
            return new ReplayBests();
        }
    }

    private void WriteBests(ReplayBests bests) =>
        AtomicFile.WriteAllBytes(Path.Combine(Folder, BestsFileName), JsonSerializer.SerializeToUtf8Bytes(bests, ReplayJson.Default.ReplayBests));

    // run-20261225-101500-123-TwoWay.nmr: sorts by time; the board in the name for a reader of the folder
    private static string FileName(ReplayHeader h, int n)
    {
        DateTime at = DateTime.TryParse(h.recordedAt, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.UnixEpoch;
        string stamp = at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string again = n > 0 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "";
        return "run-" + stamp + again + "-" + Replay.BoardOf(h) + Replay.Extension;
    }
}
