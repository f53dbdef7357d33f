using System.Globalization;
using System.Text;
using System.Text.Json;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Prefs;

/// <summary>
/// The key-value preference store: integers, floats and strings by key, kept in <c>prefs.json</c> in the data folder
/// (a JSON object, keys in insertion order). <see cref="Save"/> writes atomically and returns after the data is on disk.
/// A file that does not parse is renamed aside and the store starts empty. Main loop only.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly List<string> _order = new();
    private readonly Dictionary<string, object> _values = new();
    private bool _dirty;

    public string Directory { get; }
    public string FilePath { get; }
    /// <summary>Number of completed saves (tests).</summary>
    public int SaveCount { get; private set; }

    public PreferenceStore(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        Load();
    }

    public IReadOnlyList<string> Keys => _order;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v switch { int i => i, float f => (int)f, _ => defaultValue } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) { _order.Remove(key); _dirty = true; }
    }

    public void DeleteAll() { _values.Clear(); _order.Clear(); _dirty = true; }

    public bool IsDirty => _dirty;

    /// <summary>Writes the store to disk now (atomic; flushed). Failures are logged, never thrown.</summary>
    public void Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, ToJson());
            _dirty = false;
            SaveCount++;
        }
        catch (Exception e)
        {
            Log.Error($"preferences not saved: {e.Message}");
        }
    }

    /// <summary>The file's text: one JSON object, keys in insertion order.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(256);
        sb.Append("{\n");
        for (int i = 0; i < _order.Count; i++)
        {
            string k = _order[i];
            sb.Append("  ");
            WriteString(sb, k);
            sb.Append(": ");
            switch (_values[k])
            {
                case int n: sb.Append(n.ToString(CultureInfo.InvariantCulture)); break;
                case float f: sb.Append(FormatFloat(f)); break;
                case string s: WriteString(sb, s); break;
            }
            if (i < _order.Count - 1) sb.Append(',');
            sb.Append('\n');
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    internal static string FormatFloat(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return "0.0";
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(['.', 'E', 'e']) < 0) s += ".0";
        return s;
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) { Log.Error($"preferences unreadable ({e.Message}); starting with empty preferences"); return; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                object? v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => ReadNumber(p.Value),
                    _ => null,
                };
                if (v == null) continue;
                if (!_values.ContainsKey(p.Name)) _order.Add(p.Name);
                _values[p.Name] = v;
            }
        }
        catch (JsonException e)
        {
            _values.Clear(); _order.Clear();
            string? aside = AtomicFile.KeepAside(FilePath);
            Log.Error($"preferences file did not parse ({e.Message}); kept as {aside ?? "(not moved)"}; starting with empty preferences");
        }
    }

    private static object ReadNumber(JsonElement e)
    {
        string raw = e.GetRawText();
        bool integral = raw.IndexOfAny(['.', 'e', 'E']) < 0;
        if (integral && e.TryGetInt32(out int i)) return i;
        return (float)e.GetDouble();
    }
}
