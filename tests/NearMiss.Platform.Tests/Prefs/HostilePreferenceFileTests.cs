/*
 * Feeds unusual preference files to the store and checks what it keeps, sets aside or refuses to
 * touch. Loading happens in the constructor, so the bytes go to disk first and the log is captured
 * around that call. A JSON object loads, with members of unsupported types kept raw; a file that
 * does not parse is renamed and the store starts empty; an unreadable file or a folder in use
 * blocks saving. Results are mostly confirmed from the bytes on disk or by opening a second store
 * on the same folder.
 */
using System.Text;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;

namespace NearMiss.Platform.Tests.Prefs;

/// <summary>prefs.json files a hand edit, a newer version, a crash or an attacker can leave: none stops the store or loses data.</summary>
public class HostilePreferenceFileTests
{
    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The tuple is evaluated from left to right, so the captured lines are read after the
    /// constructor has logged them and before the finally block turns capture off.
    /// </summary>
    private static (PreferenceStore store, string dir, string[] lines) Load(byte[] file)
    {
        string dir = HeadlessRunner.TempDataDirectory();
        File.WriteAllBytes(Path.Combine(dir, PreferenceStore.FileName), file);
        Log.Capture = true;
        Log.ClearCaptured();
        try { return (new PreferenceStore(dir), dir, Log.Captured); }
        finally { Log.Capture = false; }
    }

    // members the store holds no type for: kept as they were, written back byte for byte, the others still usable
    public static TheoryData<string, byte[], string> KeptMembers => new()
    {
        { "escaped lone surrogate", B("{\"x\":\"\\uD800\",\"n\":3}"), "\"\\uD800\"" },
        { "cut emoji, escaped", B("{\"x\":\"Ann \\uD83D\",\"n\":3}"), "\"Ann \\uD83D\"" },
        { "bytes that are not UTF-8", [.. B("{\"x\":\"a"), 0xFF, 0xC3, .. B("b\",\"n\":3}")], "\"a\xFF\xC3b\"" },
        { "a profile stored as an object", B("{\"SuperFetch\":{\"cash\":48210},\"n\":3}"), "{\"cash\":48210}" },
        { "booleans", B("{\"x\":true,\"n\":3}"), "true" },
        { "null", B("{\"x\":null,\"n\":3}"), "null" },
        { "a list", B("{\"x\":[1, \"two\", {}],\"n\":3}"), "[1, \"two\", {}]" },
        { "beyond a float", B("{\"x\":1e400,\"n\":3}"), "1e400" },
        { "beyond 32 bits", B("{\"x\":12345678901234567890,\"n\":3}"), "12345678901234567890" },
    };

    [Theory]
    [MemberData(nameof(KeptMembers))]
    public void AMemberOfAnotherShape_IsKept_AndWrittenBackUnchanged(string what, byte[] file, string rawValue)
    {
        var (store, dir, lines) = Load(file);
        Assert.Equal(PreferenceLoad.Loaded, store.LoadResult);
        Assert.Equal(3, store.GetInt("n"));
        Assert.True(store.HasKey(what.StartsWith("a profile") ? "SuperFetch" : "x"), what);
        // The store reports the kept member in one line, so the player is told without a flood of
        // messages.
        Assert.Single(lines, l => l.Contains("kept as read"));
        // Changing a neighbouring value makes the save write new content, so the raw member has to
        // pass through a real rewrite.
        store.SetInt("n", 4);
        store.Save();
        byte[] saved = File.ReadAllBytes(store.FilePath);
        // Latin-1 turns each character up to 0xFF into one byte, whereas UTF-8 would turn 0xFF
        // into two.
        byte[] raw = Encoding.Latin1.GetBytes(rawValue);
        // C# lets \x take up to four hex digits and so reads "\xC3b" as one character, U+0C3B. The
        // expected bytes of this case are therefore spelled out.
        if (what.StartsWith("bytes")) raw = [.. B("\"a"), 0xFF, 0xC3, .. B("b\"")];
        Assert.True(saved.AsSpan().IndexOf(raw) >= 0, what + ": " + Encoding.UTF8.GetString(saved));
        Assert.Equal(4, new PreferenceStore(dir).GetInt("n"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void TextThatDoesNotDecode_ReadsWithReplacementCharacters_UntilTheGameWritesIt()
    {
        // The value holds both kinds of damage, an escaped lone surrogate and a stray 0xFF byte.
        // Each reads as one U+FFFD, with the space between them intact.
        var (store, _, _) = Load([.. B("{\"name\":\"Jo\\uD83D "), 0xFF, .. B("\"}")]);
        Assert.True(store.IsString("name"));
        Assert.Equal("Jo\uFFFD \uFFFD", store.GetString("name"));
        // Writing the key replaces the raw text kept from the file, so the save holds ordinary
        // readable JSON.
        store.SetString("name", "Jo");
        store.Save();
        Assert.Contains("\"name\": \"Jo\"", File.ReadAllText(store.FilePath));
    }

    [Fact]
    public void ANameThatDoesNotDecode_IsWrittenBackAsItWas()
    {
        byte[] file = [.. B("{\"k"), 0xFE, .. B("\":1,\"n\":2}")];
        var (store, dir, _) = Load(file);
        Assert.Equal(2, store.GetInt("n"));
        store.Save();
        // The input has no space after the colon, so finding one shows that the store wrote the
        // file anew while leaving the 0xFE byte in the name alone.
        byte[] name = [.. B("\"k"), 0xFE, .. B("\": 1")];
        Assert.True(File.ReadAllBytes(store.FilePath).AsSpan().IndexOf(name) >= 0);
        Assert.True(new PreferenceStore(dir).SameContent(store));
    }

    // files that are not one JSON object: each is renamed aside byte for byte, the store starts empty and saves again
    public static TheoryData<string, byte[]> Corrupt => new()
    {
        { "cut short", B("{\"SuperFetch\":\"{\\\"cash\\\":5") },
        { "text after the object", B("{\"a\":1} x") },
        { "two objects", B("{}{}") },
        { "a list", B("[1,2]") },
        { "a bare string", B("\"prefs\"") },
        { "empty", [] },
        { "only a byte-order mark", [0xEF, 0xBB, 0xBF] },
        { "nested 100 deep", B("{\"a\":" + new string('[', 100) + new string(']', 100) + "}") },
        { "a control character in a string", B("{\"a\":\"x\u0001y\"}") },
        { "a bad escape", B("{\"a\":\"\\q\"}") },
        { "a trailing comma", B("{\"a\":1,}") },
        { "binary", [0x00, 0x01, 0xFF, 0x7B] },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void AFileThatDoesNotParse_IsKeptAside_AndTheStoreStartsEmpty(string what, byte[] file)
    {
        var (store, dir, lines) = Load(file);
        Assert.Equal(PreferenceLoad.Corrupt, store.LoadResult);
        Assert.Empty(store.Keys);
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The file set aside must hold exactly the bytes that were loaded, so its content can
        // still be recovered by hand.
        Assert.Equal(file, File.ReadAllBytes(aside[0]));
        Assert.Single(lines, l => l.Contains("did not parse"));
        // A parse failure does not block saving, unlike an unreadable file: the old content is
        // already out of the way, so a new file overwrites nothing.
        store.SetInt("x", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(dir).GetInt("x"));
        Assert.True(aside.Length == 1, what);
    }

    /// <summary>
    /// The mark is skipped when an object follows it; the same three bytes alone count as a corrupt
    /// file.
    /// </summary>
    [Fact]
    public void AByteOrderMark_IsAccepted()
    {
        var (store, _, _) = Load([0xEF, 0xBB, 0xBF, .. B("{\"a\":1}")]);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void AFileThatCannotBeRead_IsNeverWrittenOver()
    {
        // root reads any file whatever its mode, so a folder in the file's place stands for one that cannot be read
        string dir = HeadlessRunner.TempDataDirectory();
        string path = Path.Combine(dir, PreferenceStore.FileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "keep");
        Log.Capture = true;
        Log.ClearCaptured();
        PreferenceStore store;
        try { store = new PreferenceStore(dir); }
        finally { Log.Capture = false; }
        Assert.Equal(PreferenceLoad.Unreadable, store.LoadResult);
        Assert.Equal(SaveBlock.Unreadable, store.Blocked);
        Assert.Single(Log.Captured, l => l.Contains("cannot be read"));
        store.SetInt("x", 1);
        // Save must return without throwing and without counting as a save. The checks below also
        // show that the folder keeps its content and that no temporary file appears beside it.
        store.Save();
        Assert.Equal(0, store.SaveCount);
        Assert.True(Directory.Exists(path));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(path, "inside")));
        Assert.Empty(Directory.GetFiles(dir));

        // Covers a file that truly cannot be opened, but only where mode bits stop the current
        // user, which leaves out root and Windows.
        if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
        {
            string dir2 = HeadlessRunner.TempDataDirectory();
            string file = Path.Combine(dir2, PreferenceStore.FileName);
            File.WriteAllText(file, "{\"a\":1}");
            File.SetUnixFileMode(file, UnixFileMode.None);
            var locked = new PreferenceStore(dir2);
            locked.Save();
            // The mode is given back before the assertions, because the test itself has to read
            // the file to compare it.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(SaveBlock.Unreadable, locked.Blocked);
            Assert.Equal("{\"a\":1}", File.ReadAllText(file));
        }
    }

    [Fact]
    public void AStoreOnAFolderInUse_ReadsButNeverWritesRenamesOrDeletes()
    {
        // The second file is cut short. A store that owned its folder would rename it aside, so
        // this input tests the ban on renaming and the first one the ban on writing.
        foreach (var file in new[] { B("{\"a\":1}"), B("{\"a\":") })
        {
            string dir = HeadlessRunner.TempDataDirectory();
            string path = Path.Combine(dir, PreferenceStore.FileName);
            File.WriteAllBytes(path, file);
            // The flag alone decides the block, so even the damaged file reports FolderInUse. The
            // value set next lives only in memory, and Save leaves both the bytes and the folder
            // listing as they were.
            var store = new PreferenceStore(dir, folderInUse: true);
            Assert.Equal(SaveBlock.FolderInUse, store.Blocked);
            store.SetInt("a", 2);
            store.Save();
            Assert.Equal(file, File.ReadAllBytes(path));
            Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        }
    }
}
