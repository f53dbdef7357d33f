/*
 * Joins the painted flag pictures with a shipped table of names, then settles which country the
 * player is in. Start calls LoadData, which fills cachedData before it starts the country routine,
 * because Settle looks the code up there. The routine takes the stored code, or asks the service
 * when that is "unknown", and Settle copies the match into myInfo and sets isReady last. Until
 * then the getters for the player's own country answer with the placeholders made in Awake.
 */
using System.Collections;
using System.Text.Json;
using NearMiss.Platform.Core;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Services;

/// <summary>
/// The player's country, asked once of a geo-IP service and remembered under "countryCode", with its name and flag
/// from the shipped table. Without a service address (or network) the country is "unknown" and asked again next start.
/// </summary>
public sealed class FlagManager : Singleton<FlagManager>
{
    public const string CountryKey = "countryCode";
    public const string Unknown = "unknown";
    public const string TableResource = "Flag/Data/dataFlag";

    public string url = "";
    public Texture2D[] sprites = [];
    /// <summary>
    /// Keys compare ordinally, so a lookup of "VN" misses an entry stored as "vn".
    /// </summary>
    public Dictionary<string, DataFlag> cachedData = new(StringComparer.Ordinal);
    public DataFlag myInfo = new();
    public bool isReady;

    protected override void Awake()
    {
        if (HasInstance && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        myInfo = new DataFlag { countryCode = Unknown, countryName = Unknown, flag = null };
    }

    protected override void Start() => LoadData(GameSettings.Current.geoIpUrl);

    public bool GetIsReady() => isReady;
    public string GetMyCountryCode() => myInfo.countryCode;
    public string GetMyContryName() => myInfo.countryName;
    public Texture2D? GetMyContryFlag() => myInfo.flag;

    public Texture2D? GetCountryFlag(string code) => code != null && cachedData.TryGetValue(code, out var d) ? d.flag : null;
    public string GetCountryNane(string code) => code != null && cachedData.TryGetValue(code, out var d) ? d.countryName : Unknown;

    public void LoadData(string? url)
    {
        // A null or empty address keeps the one already in the field.
        if (!string.IsNullOrEmpty(url)) this.url = url;
        LoadShippedData();
        StartRoutine(CountryRoutine());
    }

    private void LoadShippedData()
    {
        // Must come before the load below, and is skipped when something already provides the
        // path.
        if (!Resources.Exists(FlagPictures.ResourcePath)) FlagPictures.Register();
        sprites = Resources.Load<Texture2D[]>(FlagPictures.ResourcePath) ?? [];
        var table = Resources.Load<CodeInfo[]>(TableResource) ?? [];
        foreach (var sprite in sprites)
        {
            if (sprite == null) continue;
            CodeInfo? entry = null;
            foreach (var e in table) if (e != null && e.code == sprite.name) { entry = e; break; }
            // A picture without a table row is left out. A code already cached is skipped because
            // Add throws on a duplicate key, as a second LoadData would otherwise cause.
            if (entry == null || cachedData.ContainsKey(entry.code)) continue;
            cachedData.Add(entry.code, new DataFlag { countryCode = entry.code, countryName = entry.name, flag = sprite });
        }
    }

    private IEnumerator CountryRoutine()
    {
        string code = Preferences.GetString(CountryKey, Unknown);
        // A known stored code needs no request. With a blank address the code stays "unknown" and
        // nothing is written.
        if (code == Unknown && !string.IsNullOrWhiteSpace(url))
        {
            var request = WebRequest.Get(url, DateTimeManager.RequestTimeoutSeconds, null);
            while (!request.isDone) yield return null;
            var answer = request.response!;
            code = answer.isNetworkError ? Unknown : ParseCountryAnswer(answer.text);
            // stored also when unknown, so the next start asks again
            Preferences.SetString(CountryKey, code);
        }
        Settle(code);
    }

    private void Settle(string code)
    {
        // For a code the table lacks, such as "unknown", name and flag keep their earlier values
        // while the code itself is still taken over.
        if (cachedData.TryGetValue(code, out var d))
        {
            myInfo.flag = d.flag;
            myInfo.countryName = d.countryName;
        }
        myInfo.countryCode = code;
        isReady = true;
    }

    /// <summary>The lower-case country of a geo-IP answer; "unknown" for an empty, non-JSON or country-less answer.</summary>
    public static string ParseCountryAnswer(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Unknown;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Unknown;
            var info = new CountryInfo();
            if (doc.RootElement.TryGetProperty("country", out var c) && c.ValueKind == JsonValueKind.String) info.country = c.GetString();
            return string.IsNullOrEmpty(info.country) ? Unknown : info.country.ToLowerInvariant();
        }
        catch (JsonException)
        {
            return Unknown;
        }
    }
}
