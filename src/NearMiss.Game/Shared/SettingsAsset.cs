using NearMiss.Platform;

namespace NearMiss.Game.Shared;

/// <summary>
/// Lazy, process-wide load of a read-only settings asset. A missing or unreadable asset is logged and replaced by a
/// default object that is not kept, so the next access tries the load again.
/// </summary>
internal static class SettingsAsset
{
    public static T Load<T>(ref T? cache, string path) where T : class, new()
    {
        if (cache != null) return cache;
        var loaded = Resources.Load<T>(path);
        if (loaded != null) return cache = loaded;
        Log.Warning($"{path} missing; using built-in defaults");
        return new T();
    }
}
