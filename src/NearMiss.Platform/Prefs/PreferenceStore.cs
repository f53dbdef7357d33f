using System.Text;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Prefs;

/// <summary>
/// The key-value preference store: integers, floats and strings by key, kept in <c>prefs.json</c> in the data folder
/// (a JSON object, keys in insertion order). <see cref="Save"/> writes atomically and returns after the data is on disk.
/// Loading never destroys: a file that does not parse is renamed aside and the store starts empty; a file that cannot
/// be read is left alone and the store never saves (<see cref="Blocked"/>); members of other shapes are kept as read
/// and written back unchanged. Main loop only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly List<string> _order = new();
    private readonly Dictionary<string, object> _values = new();
    // names that are not valid Unicode, kept as their bytes so they are written back as they were
    private readonly Dictionary<string, byte[]> _rawNames = new();
    private bool _dirty;
    private readonly PreferenceFile.Writer _writer = new();

    public string Directory { get; }
    public string FilePath { get; }
    /// <summary>Number of completed saves (tests).</summary>
    public int SaveCount { get; private set; }
    /// <summary>What the store found on disk when it was made.</summary>
    public PreferenceLoad LoadResult { get; private set; }
    /// <summary>Where a file that did not parse was moved, or null.</summary>
    public string? KeptAsidePath { get; private set; }
    /// <summary>Why <see cref="Save"/> does not write, or <see cref="SaveBlock.None"/>.</summary>
    public SaveBlock Blocked { get; private set; }

    /// <param name="directory">The data folder.</param>
    /// <param name="folderInUse">Another process owns the folder: read the file, never write, rename or delete anything.</param>
    public PreferenceStore(string directory, bool folderInUse = false)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        if (folderInUse) Blocked = SaveBlock.FolderInUse;
        Load();
    }

    public IReadOnlyList<string> Keys => _order;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The key holds a string (possibly one read with undecodable characters replaced).</summary>
    public bool IsString(string key) => _values.TryGetValue(key, out var v) && (v is string || v is PreferenceFile.TextValue || v is PreferenceFile.Raw { Text: not null });

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v switch { int i => i, float f => (int)f, _ => defaultValue } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v switch { string s => s, PreferenceFile.TextValue t => t.ToString(), PreferenceFile.Raw { Text: { } t } => t, _ => defaultValue } : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    /// <summary>
    /// Sets a string from a builder's text. A key set this way before keeps its characters' buffer, and the same text
    /// again changes nothing, so a text saved again and again (the profile) makes no new string each time.
    /// </summary>
    public void SetString(string key, StringBuilder value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var v) && v is PreferenceFile.TextValue t && _sandbox == null && t.Fits(value))
        {
            // a sandbox's kept copy shares this value: it is only ever replaced while one is open
            if (t.SameText(value)) return;
            t.Take(value);
            _rawNames.Remove(key);
            _dirty = true;
            return;
        }
        var fresh = new PreferenceFile.TextValue(value.Length + value.Length / 2 + 256);
        fresh.Take(value);
        bool dirty = _dirty;
        bool same = v is string s && value.Equals(s.AsSpan()) && !_rawNames.ContainsKey(key);
        Set(key, fresh);
        if (same) _dirty = dirty; // the same text in a reusable form: nothing to write

    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
        _rawNames.Remove(key);
        _dirty = true;
    }

    /// <summary>Moves a key's value, of whatever kind and exactly as stored, to another key (replacing what that held).</summary>
    public void RenameKey(string from, string to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (from == to || !_values.TryGetValue(from, out var v)) return;
        DeleteKey(from);
        Set(to, v);
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) { _order.Remove(key); _rawNames.Remove(key); _dirty = true; }
    }

    public void DeleteAll() { _values.Clear(); _order.Clear(); _rawNames.Clear(); _dirty = true; }

    public bool IsDirty => _dirty;

    /// <summary>
    /// True between <see cref="BeginSandbox"/> and <see cref="EndSandbox"/>: changes are seen but never written, and
    /// the end puts the store back as it was (a replay plays without touching the player's data).
    /// </summary>
    public bool Sandboxed => _sandbox != null;
    private (List<string> order, Dictionary<string, object> values, Dictionary<string, byte[]> rawNames, bool dirty)? _sandbox;

    /// <summary>Saves what is pending, then keeps every later change in memory only until <see cref="EndSandbox"/>.</summary>
    public void BeginSandbox()
    {
        if (_sandbox != null) return;
        if (_dirty) Save();
        _sandbox = (new List<string>(_order), new Dictionary<string, object>(_values), new Dictionary<string, byte[]>(_rawNames), _dirty);
    }

    /// <summary>Drops every change since <see cref="BeginSandbox"/>.</summary>
    public void EndSandbox()
    {
        if (_sandbox is not { } kept) return;
        _sandbox = null;
        _order.Clear(); _order.AddRange(kept.order);
        _values.Clear(); foreach (var (k, v) in kept.values) _values[k] = v;
        _rawNames.Clear(); foreach (var (k, v) in kept.rawNames) _rawNames[k] = v;
        _dirty = kept.dirty;
    }

    /// <summary>Writes the store to disk now (atomic; flushed). Failures are logged, never thrown; a blocked or sandboxed store writes nothing.</summary>
    public void Save()
    {
        if (Blocked != SaveBlock.None || _sandbox != null) return;
        try
        {
            PreferenceFile.Write(_writer, _order, _values, _rawNames);
            AtomicFile.WriteAllBytes(FilePath, _writer.Bytes.WrittenSpan);
            _dirty = false;
            SaveCount++;
        }
        catch (Exception e)
        {
            Log.Error($"preferences not saved: {e.Message}");
        }
    }

    /// <summary>The file's text: one JSON object, keys in insertion order.</summary>
    public string ToJson() => Encoding.UTF8.GetString(PreferenceFile.Write(_order, _values, _rawNames));

    /// <summary>The same keys, in the same order, with the same values (members kept as read compare by their bytes).</summary>
    public bool SameContent(PreferenceStore other)
    {
        if (_order.Count != other._order.Count) return false;
        for (int i = 0; i < _order.Count; i++)
        {
            string k = _order[i];
            if (k != other._order[i]) return false;
            bool sameName = _rawNames.TryGetValue(k, out var a) == other._rawNames.TryGetValue(k, out var b) && (a == null || a.AsSpan().SequenceEqual(b));
            if (!sameName || !SameValue(_values[k], other._values[k])) return false;
        }
        return true;
    }

    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (int x, int y) => x == y,
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (string x, string y) => x == y,
        (PreferenceFile.TextValue x, PreferenceFile.TextValue y) => x.Span.SequenceEqual(y.Span),
        (string x, PreferenceFile.TextValue y) => x.AsSpan().SequenceEqual(y.Span),
        (PreferenceFile.TextValue x, string y) => x.Span.SequenceEqual(y),
        (PreferenceFile.Raw x, PreferenceFile.Raw y) => x.SameAs(y),
        _ => false,
    };

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (System.IO.Directory.Exists(FilePath)) throw new IOException("it is a folder");
            if (!File.Exists(FilePath)) { LoadResult = PreferenceLoad.NoFile; return; }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            LoadResult = PreferenceLoad.Unreadable;
            if (Blocked == SaveBlock.None) Blocked = SaveBlock.Unreadable;
            Log.Error($"preferences file {FilePath} cannot be read ({e.Message}); it is left as it is and nothing is saved this session");
            return;
        }
        List<PreferenceFile.Member> members;
        try { members = PreferenceFile.Parse(bytes); }
        catch (Exception e)
        {
            LoadResult = PreferenceLoad.Corrupt;
            if (Blocked == SaveBlock.FolderInUse)
            {
                Log.Error($"preferences file did not parse ({e.Message}); starting with empty preferences");
                return;
            }
            KeptAsidePath = AtomicFile.KeepAside(FilePath);
            if (KeptAsidePath == null)
            {
                // it stays where it is, so a save would write over it
                Blocked = SaveBlock.Unreadable;
                Log.Error($"preferences file did not parse ({e.Message}) and could not be moved aside; starting with empty preferences, nothing is saved this session");
            }
            else Log.Error($"preferences file did not parse ({e.Message}); kept as {KeptAsidePath}; starting with empty preferences");
            return;
        }
        var kept = new List<string>();
        foreach (var m in members)
        {
            if (!_values.ContainsKey(m.Key)) _order.Add(m.Key);
            _values[m.Key] = m.Value;
            if (m.RawName != null) _rawNames[m.Key] = m.RawName;
            else _rawNames.Remove(m.Key);
            if ((m.RawName != null || m.Value is PreferenceFile.Raw) && !kept.Contains(m.Key)) kept.Add(m.Key);
        }
        LoadResult = PreferenceLoad.Loaded;
        if (kept.Count > 0)
            Log.Warning($"preferences: {kept.Count} member{(kept.Count == 1 ? "" : "s")} of a shape this game does not use kept as read: {Names(kept)}");
    }

    private static string Names(List<string> keys)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < keys.Count && i < 5; i++)
        {
            if (i > 0) sb.Append(", ");
            string k = keys[i];
            sb.Append('"');
            for (int j = 0; j < k.Length && j < 40; j++) sb.Append(k[j] < 0x20 ? '?' : k[j]); // one log line, whatever the key holds
            sb.Append(k.Length > 40 ? "…\"" : "\"");
        }
        if (keys.Count > 5) sb.Append(", …");
        return sb.ToString();
    }
}
