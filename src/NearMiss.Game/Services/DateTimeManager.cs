using System.Collections;
using System.Globalization;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;
using NearMiss.Platform.Web;

namespace NearMiss.Game.Services;

/// <summary>
/// The game's current time: taken once from a web server's "date" header, then advanced by scaled frame time so
/// refills do not follow a changed device clock. Without a time server (or network) it starts from the device clock.
/// </summary>
public sealed class DateTimeManager : Component
{
    public const string DateHeaderFormat = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    public const float RequestTimeoutSeconds = 10f;

    public static DateTimeManager? m_Instance;
    private static Engine? s_owner;

    /// <summary>Local time as the game sees it.</summary>
    public DateTime m_GoogleDateTime = DeviceNow();
    public bool IsConnectedTimeToNetwork;

    public static DateTimeManager Instance =>
        PersistentManager.Live(m_Instance, s_owner) ?? PersistentManager.Create<DateTimeManager>("DateTimeManager");

    /// <summary>The current time; made on first use. Outside a running engine it is the device clock.</summary>
    public static DateTime Now => Engine.Current == null ? DeviceNow() : Instance.m_GoogleDateTime;

    private static DateTime DeviceNow() => WallClock.LocalNow;

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref m_Instance, ref s_owner)) return;
        StartRoutine(FetchTime(GameSettings.Current.timeServerUrl));
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref m_Instance, ref s_owner);

    protected override void Update()
    {
        // whole milliseconds, rounded: a 0.0166 s frame adds 17 ms
        double ms = Math.Round(Time.deltaTime * 1000.0, MidpointRounding.AwayFromZero);
        if (ms != 0) m_GoogleDateTime = m_GoogleDateTime.AddMilliseconds(ms);
    }

    private IEnumerator FetchTime(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) yield break;
        var request = WebRequest.Get(url, RequestTimeoutSeconds, null);
        while (!request.isDone) yield return null;
        var answer = request.response!;
        if (answer.isNetworkError)
        {
            Log.Info("Get date time error. ");
            IsConnectedTimeToNetwork = false;
            m_GoogleDateTime = DeviceNow();
            yield break;
        }
        IsConnectedTimeToNetwork = true;
        ApplyDateHeader(answer.GetResponseHeader("date"));
    }

    /// <summary>
    /// Takes the time from a "date" header (universal time, shown in local time). A missing or malformed header
    /// falls back to the device clock. Returns whether the header was used.
    /// </summary>
    public bool ApplyDateHeader(string? header)
    {
        if (TryParseDateHeader(header, out var local))
        {
            m_GoogleDateTime = local;
            return true;
        }
        Log.Warning("date header missing or malformed; using device time");
        m_GoogleDateTime = DeviceNow();
        return false;
    }

    /// <summary>Parses a "date" header exactly in <see cref="DateHeaderFormat"/> into local time.</summary>
    public static bool TryParseDateHeader(string? header, out DateTime local)
    {
        local = default;
        if (string.IsNullOrEmpty(header)) return false;
        if (!DateTime.TryParseExact(header.Trim(), DateHeaderFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return false;
        local = DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
        return true;
    }
}
