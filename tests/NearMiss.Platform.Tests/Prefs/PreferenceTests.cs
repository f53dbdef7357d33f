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
    public void CorruptFile_IsKeptAside_AndStoreStartsEmpty()
    {
        string dir = HeadlessRunner.TempDataDirectory();
        string path = Path.Combine(dir, "prefs.json");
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
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }
}
