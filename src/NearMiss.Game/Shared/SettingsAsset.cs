using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Shared;

/// <summary>
/// Lazy, process-wide load of a read-only settings asset. A missing or unreadable asset is logged and replaced by
/// a default object; the load is tried again on a later access, at most every few seconds, so a reader that asks
/// every frame does not probe the disk (or log) every frame.
/// </summary>
internal static class SettingsAsset
{
    /// <summary>Least time between two load attempts of a missing asset (tests shorten it).</summary>
    internal static long RetryMilliseconds = 3000;

    public sealed class Slot<T> where T : class, new()
    {
        public T? loaded;
        public T? fallback;
        public long lastTry;
    }

    public static T Load<T>(Slot<T> slot, string path) where T : class, new()
    {
        if (slot.loaded != null) return slot.loaded;
        // works outside a running engine too (tools, tests load settings before one exists)
        long now = WallClock.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        if (slot.fallback != null && now - slot.lastTry < RetryMilliseconds) return slot.fallback;
        slot.lastTry = now;
        var asset = Resources.Load<T>(path);
        if (asset != null) return slot.loaded = asset;
        Log.Warning($"{path} missing; using built-in defaults");
        return slot.fallback = new T();
    }

    public static void Unload<T>(Slot<T> slot) where T : class, new()
    {
        slot.loaded = null;
        slot.fallback = null;
    }
}
