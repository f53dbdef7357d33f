/*
 * Checks how files in the data folder are created, written, locked and logged to, using real
 * system objects such as pipes, symbolic links and ended processes. Each test works in fresh
 * temporary folders. Where a platform lacks the needed feature the test returns early and passes
 * without asserting. Tests that redirect static log or console state put it back in a finally
 * block, since other tests share it.
 */
using System.Diagnostics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;

namespace NearMiss.Platform.Tests.Prefs;

public class DataFolderTests
{
    private const UnixFileMode UserRW = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void NewFilesAndFolders_AreUserOnly_AndAnExistingFileKeepsItsMode()
    {
        if (OperatingSystem.IsWindows()) return;
        string root = HeadlessRunner.TempDataDirectory();
        // The parent "a" does not exist yet, so Resolve has to create the folders itself. The
        // execute bit is expected because a folder cannot be entered without it.
        string dir = DataFolder.Resolve(Path.Combine(root, "a", "NearMiss"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));

        var store = new PreferenceStore(dir);
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(UserRW, File.GetUnixFileMode(store.FilePath));

        // the player's own choice survives the next saves, whatever it is
        var chosen = UserRW | UnixFileMode.GroupRead;
        // Saving by swapping in a new file would bring back the default mode unless the old one is
        // carried over, so the mode is checked only after further saves.
        File.SetUnixFileMode(store.FilePath, chosen);
        store.SetInt("a", 2);
        store.Save();
        store.Save();
        Assert.Equal(chosen, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(2, new PreferenceStore(dir).GetInt("a"));

        Log.OpenFile(Path.Combine(dir, "log.txt"));
        // Opening alone must create the file with the right mode; no line is logged before the
        // check.
        Log.CloseFile();
        Assert.Equal(UserRW, File.GetUnixFileMode(Path.Combine(dir, "log.txt")));
    }

    [Fact]
    public async Task AnAtomicWriteToAPipe_WritesIntoIt_AndLeavesThePipeInPlace()
    {
        // a report sent to /dev/null or a FIFO must not replace the device with a regular file
        if (OperatingSystem.IsWindows()) return;
        string dir = HeadlessRunner.TempDataDirectory();
        string fifo = Path.Combine(dir, "report.fifo");
        // The pipe is made by the system's mkfifo command. If the command reports failure, the
        // test ends there.
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", fifo) { UseShellExecute = false }))
        {
            mk!.WaitForExit();
            if (mk.ExitCode != 0) return;
        }
        Assert.True(AtomicFile.IsSpecialFile(fifo));
        // Opening a pipe blocks until its other end is opened too, so the reader must already be
        // running on another thread or the write below would hang. It reads until the writer
        // closes, and the ten-second wait turns a missing close into a failure.
        var reader = Task.Run(() => File.ReadAllText(fifo));
        AtomicFile.WriteAllText(fifo, "{\"frames\":1}\n");
        Assert.Equal("{\"frames\":1}\n", await reader.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(AtomicFile.IsSpecialFile(fifo), "the pipe was replaced by a regular file");
        Assert.False(AtomicFile.IsSpecialFile(Path.Combine(dir, "missing")));
        Assert.False(AtomicFile.IsSpecialFile(dir));
    }

    [Fact]
    public void ASymlinkedPrefsFile_IsWrittenThroughToItsTarget()
    {
        if (OperatingSystem.IsWindows()) return;
        string dir = HeadlessRunner.TempDataDirectory();
        string elsewhere = HeadlessRunner.TempDataDirectory();
        string target = Path.Combine(elsewhere, "real-prefs.json");
        File.WriteAllText(target, "{\"a\":1}");
        string link = Path.Combine(dir, PreferenceStore.FileName);
        File.CreateSymbolicLink(link, target);

        var store = new PreferenceStore(dir);
        Assert.Equal(1, store.GetInt("a"));
        store.SetInt("a", 5);
        store.Save();
        // Renaming a temporary file onto the link's path would have replaced the link with a
        // regular file; the link must survive while the new value lands in its target.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal(5, new PreferenceStore(dir).GetInt("a"));
        Assert.Contains("\"a\": 5", File.ReadAllText(target));
        // The target must be alone in its folder, so no temporary file was left beside it.
        Assert.Equal(new[] { target }, Directory.GetFiles(elsewhere));
    }

    [Fact]
    public void TheLock_HasOneOwner_UntilItIsLetGo_AndTheOwnerRemovesTemporariesOfDeadProcesses()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        int dead = DeadProcessId();
        // Four files tell the clean-up cases apart: one named after an ended process, one after
        // this process, one after a running process, and one without a process id. Only the first
        // may be deleted.
        string stale = Path.Combine(dir, $".prefs.json.{dead}.tmp");
        string mine = Path.Combine(dir, $".prefs.json.{Environment.ProcessId}.tmp");
        string live = Path.Combine(dir, ".prefs.json.1.tmp"); // the init process never ends
        string other = Path.Combine(dir, ".notes.tmp");
        foreach (var f in new[] { stale, mine, live, other }) File.WriteAllText(f, "x");

        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            using (var first = DataFolderLock.Acquire(dir))
            {
                Assert.True(first.Owned);
                Assert.False(File.Exists(stale));
                Assert.True(File.Exists(mine) && File.Exists(live) && File.Exists(other));
                Assert.Single(Log.Captured, l => l.Contains("temporary file"));
                Log.ClearCaptured();
                // Put back so that the second, refused lock has something it could wrongly delete.
                File.WriteAllText(stale, "x");
                // Even the same process gets no second ownership while the first lock is held.
                // Both are disposed at the closing brace, which is what lets the third one
                // succeed.
                using var second = DataFolderLock.Acquire(dir);
                Assert.False(second.Owned);
                Assert.True(File.Exists(stale)); // a process that does not own the folder touches nothing in it
                Assert.Single(Log.Captured);
                Assert.Contains("another NearMiss is using the data folder", Log.Captured[0]);
            }
            using var third = DataFolderLock.Acquire(dir);
            Assert.True(third.Owned);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UserRW, File.GetUnixFileMode(Path.Combine(dir, DataFolderLock.FileName)));
        }
        finally { Log.Capture = false; }
    }

    /// <summary>
    /// Runs a command that exits at once and waits for it, so the id belongs to an ended process.
    /// The id is read before the using disposes the object, as it is unavailable afterwards.
    /// </summary>
    private static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void ALogFileThatCannotBeWritten_GoesQuiet_WithOneNoteOnStderr()
    {
        if (!File.Exists("/dev/full")) return;
        string dir = HeadlessRunner.TempDataDirectory();
        string path = Path.Combine(dir, "log.txt");
        File.CreateSymbolicLink(path, "/dev/full"); // every write fails as on a full disk
        var stderr = new StringWriter();
        var oldErr = Console.Error;
        bool console = Log.ToConsole;
        // Standard error is captured and the log's console output is switched off, so the writer
        // receives only the note about the failing file and not the 51 logged lines.
        Console.SetError(stderr);
        Log.ToConsole = false;
        try
        {
            Log.OpenFile(path);
            for (int i = 0; i < 50; i++) Log.Info("line " + i);
            Log.Error("still no exception");
            // Closing happens while standard error is still captured, so a failure in the last
            // flush is counted as well.
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(oldErr);
            Log.ToConsole = console;
        }
        var notes = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // All the failed writes together may produce one note, not one each.
        Assert.Single(notes);
        Assert.Contains("log file cannot be written", notes[0]);
    }
}
