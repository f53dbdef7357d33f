using NearMiss.Platform.Core;
namespace NearMiss.Platform.Prefs;

/// <summary>The running engine's preference store, by key. See <see cref="PreferenceStore"/>.</summary>
public static class Preferences
{
    private static PreferenceStore S => Engine.Require.Preferences;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>A string from a builder's text; setting the key so again reuses its buffer (see <see cref="PreferenceStore.SetString(string, System.Text.StringBuilder)"/>).</summary>
    public static void SetString(string key, System.Text.StringBuilder value) => S.SetString(key, value);
    /// <summary>The key holds a string (not a number or a value of another shape kept as read).</summary>
    public static bool IsString(string key) => S.IsString(key);
    /// <summary>Moves a key's value, of whatever kind and exactly as stored, to another key.</summary>
    public static void RenameKey(string from, string to) => S.RenameKey(from, to);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes to disk before returning.</summary>
    public static void Save() => S.Save();
}
