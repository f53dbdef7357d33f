using System.Reflection;
using System.Text.Json;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>
/// Deployment values (endpoints, keys, store page): "settings.json" in the content folder, overridden member by
/// member by a "settings.json" in the data folder. A missing value keeps its default; a bad one keeps its default
/// with one log line. Empty endpoints switch their requests off. Never log the values: some are keys.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Any web server whose "date" answer header sets the game clock; empty: device time.</summary>
    public string timeServerUrl = "";
    /// <summary>Geo-IP service answering JSON with a "country" member; empty: country "unknown".</summary>
    public string geoIpUrl = "";
    /// <summary>
    /// Address of the cloud service (profile copies, sign-in, avatars, analytics), e.g. "https://cloud.example.org";
    /// empty: the game plays offline and the profile stays on this machine.
    /// </summary>
    public string cloudDatabaseUrl = "";
    /// <summary>Allow a plain-http cloud address that is not this machine (passwords and tokens then cross the network unencrypted).</summary>
    public bool cloudAllowPlainHttp;
    /// <summary>Seconds between two uploads of queued analytics events.</summary>
    public float analyticsUploadSeconds = 30f;
    /// <summary>The game's store page opened by the rating prompt.</summary>
    public string storePageUrl = "";

    // the game's own adverts (house promotion of its cars and modes; nothing leaves the machine)
    /// <summary>Adverts are offered at all; false (or <c>--ads off</c>): nothing is ever available.</summary>
    public bool adsEnabled = true;
    /// <summary>The mediation layer's application key; without one it never starts. A key: never logged.</summary>
    public string adsApplicationKey = "";
    /// <summary>Unit identifiers of the second ad network's banner, interstitial and rewarded video.</summary>
    public string adsBannerUnit = "";
    public string adsInterstitialUnit = "";
    public string adsRewardedUnit = "";
    /// <summary>Seconds of real time an advert takes to load.</summary>
    public float adsLoadSeconds = 3f;
    /// <summary>Share of loads that fail (0–1).</summary>
    public float adsLoadFailureRate;
    /// <summary>Share of shows that fail (0–1).</summary>
    public float adsShowFailureRate;
    /// <summary>Seconds a rewarded video plays before it grants its reward.</summary>
    public float adsVideoSeconds = 10f;
    /// <summary>Seconds before an interstitial offers its close button.</summary>
    public float adsInterstitialCloseSeconds = 3f;

    private static GameSettings? s_current;
    private static Engine? s_owner;

    /// <summary>The settings of the running engine, read on first use.</summary>
    public static GameSettings Current
    {
        get
        {
            var engine = Engine.Current;
            if (s_current != null && ReferenceEquals(s_owner, engine)) return s_current;
            s_owner = engine;
            return s_current = Load(Path.Combine(Resources.ContentDirectory, FileName),
                engine == null ? null : Path.Combine(engine.Preferences.Directory, FileName));
        }
    }

    /// <summary>Reads the content file, then the data-folder file over it; either may be missing.</summary>
    public static GameSettings Load(string? contentFile, string? dataFile)
    {
        var s = new GameSettings();
        s.Overlay(contentFile);
        s.Overlay(dataFile);
        return s;
    }

    private void Overlay(string? file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings file {file} unreadable ({e.GetType().Name}); its values keep their defaults");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"settings file {file} is not a JSON object; its values keep their defaults");
                return;
            }
            foreach (var field in typeof(GameSettings).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!doc.RootElement.TryGetProperty(field.Name, out var v)) continue;
                if (TryRead(v, field.FieldType, out var value)) field.SetValue(this, value);
                else Log.Warning($"settings: bad value for \"{field.Name}\" in {file}; using the default");
            }
        }
    }

    private static bool TryRead(JsonElement v, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string)) { if (v.ValueKind != JsonValueKind.String) return false; value = v.GetString() ?? ""; return true; }
        if (type == typeof(int)) { if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false; value = i; return true; }
        if (type == typeof(float)) { if (v.ValueKind != JsonValueKind.Number) return false; value = (float)v.GetDouble(); return true; }
        if (type == typeof(bool)) { if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false; value = v.GetBoolean(); return true; }
        return false;
    }

    /// <summary>Forgets the loaded settings (tests that write a data-folder file).</summary>
    internal static void Unload() { s_current = null; s_owner = null; }
}
