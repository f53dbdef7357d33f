/*
 * Checks the preference store and the atomic file writer against real files, with a temporary
 * directory from HeadlessRunner for each store or target. Values go in through the setters, reach
 * prefs.json on Save, and are read back by building a second PreferenceStore on the same
 * directory, so a passing read proves the disk copy and not just memory. The sandbox steps rely on
 * strict order: BeginSandbox, change, EndSandbox, and then the earlier value must be back.
 */
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;

namespace NearMiss.Platform.Tests.Prefs;

public class PreferenceTests
{
    [Fact]
    public void RoundTrip_KeepsTypesAndInsertionOrder()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        var s = new PreferenceStore(dir);
        s.SetString("b", "quote\" back\\ line\n");
        s.SetInt("a", 42);
        s.SetFloat("f", 3f);
        s.SetFloat("g", 0.1f);
        s.Save();
        string text = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        Assert.True(text.IndexOf("\"b\"") < text.IndexOf("\"a\""));
        Assert.Contains("\"a\": 42", text);
        // A whole float keeps a decimal point in the file, which tells 3.0 apart from the integer
        // 42 above.
        Assert.Contains("\"f\": 3.0", text);

        var t = new PreferenceStore(dir);
        Assert.Equal(new[] { "b", "a", "f", "g" }, t.Keys);
        Assert.Equal("quote\" back\\ line\n", t.GetString("b"));
        Assert.Equal(42, t.GetInt("a"));
        Assert.Equal(3f, t.GetFloat("f"));
        Assert.Equal(0.1f, t.GetFloat("g"));
        Assert.Equal(7, t.GetInt("missing", 7));
        t.DeleteKey("a");
        Assert.False(t.HasKey("a"));
    }

    [Fact]
    public void TextFromBuilder_WritesWhatAStringWould_AndASandboxKeepsItsCopy()
    {
        string a = HeadlessRunner.TempDataDirectory(), b = HeadlessRunner.TempDataDirectory();
        // Mixes a literal backslash-u sequence, escaped quotes, a real control character and a
        // surrogate pair, so both write paths must escape alike.
        const string text = "{\"x\":\"é\\u0001 \\\"\"}\n\t\u0002\uD83D\uDE00";
        var byString = new PreferenceStore(a);
        var byBuilder = new PreferenceStore(b);
        // Both stores get the same keys in the same order, because the files are compared byte for
        // byte and insertion order shows in them.
        byString.SetString("p", "old"); byBuilder.SetString("p", new System.Text.StringBuilder("old"));
        byString.SetInt("n", 1); byBuilder.SetInt("n", 1);
        byString.SetString("p", text);
        var sb = new System.Text.StringBuilder();
        byBuilder.SetString("p", sb.Append(text)); // overwrites the builder-set value in place
        byString.Save(); byBuilder.Save();
        Assert.Equal(File.ReadAllBytes(Path.Combine(a, "prefs.json")), File.ReadAllBytes(Path.Combine(b, "prefs.json")));
        Assert.Equal(text, byBuilder.GetString("p"));
        Assert.True(byBuilder.IsString("p"));
        Assert.True(byString.SameContent(byBuilder));
        Assert.Equal(text, new PreferenceStore(b).GetString("p"));

        // the same text again is no change; a change inside a sandbox is dropped at its end
        byBuilder.SetString("p", sb);
        // Save cleared the dirty flag, and setting equal text must not raise it again.
        Assert.False(byBuilder.IsDirty);
        byBuilder.BeginSandbox();
        // This clears the very builder handed over earlier, so getting the old text back after
        // EndSandbox also shows that the store does not read through the caller's builder.
        byBuilder.SetString("p", sb.Clear().Append("replayed"));
        Assert.Equal("replayed", byBuilder.GetString("p"));
        byBuilder.EndSandbox();
        Assert.Equal(text, byBuilder.GetString("p"));
        byBuilder.SetString("p", sb.Clear().Append("later"));
        Assert.Equal("later", byBuilder.GetString("p"));
    }

    [Fact]
    public void CorruptFile_IsKeptAside_AndStoreStartsEmpty()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        string path = Path.Combine(dir, "prefs.json");
        // The object is never closed, so parsing must fail even though the first pair is readable.
        File.WriteAllText(path, "{ \"a\": 1, ");
        var s = new PreferenceStore(dir);
        Assert.Empty(s.Keys);
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ \"a\": 1, ", File.ReadAllText(aside[0]));
        s.SetInt("x", 1);
        s.Save();
        Assert.Equal(1, new PreferenceStore(dir).GetInt("x"));
    }

    [Fact]
    public void AtomicWrite_LeavesNoTemporaryFiles_AndReplacesContent()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        string path = Path.Combine(dir, "p.txt");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        Assert.Equal("two", File.ReadAllText(path));
        // The second write covers replacing an existing file; the listing may hold the target and
        // nothing else.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }
}
