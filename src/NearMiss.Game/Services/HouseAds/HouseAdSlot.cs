namespace NearMiss.Game.Services.HouseAds;

/// <summary>
/// One advert unit: empty, loading (for the configured load time) or ready. Showing uses the loaded advert up, so
/// the unit is empty again until the next load. Its notices arrive on the main loop in the layer's update after the
/// load ended.
/// </summary>
public sealed class HouseAdSlot
{
    public HouseAdFormat format { get; }
    /// <summary>The unit's name (for the log).</summary>
    public string unit { get; }
    public HouseAdSlotState state { get; internal set; }

    /// <summary>A load ended with an advert.</summary>
    public event Action? Loaded;
    /// <summary>A load ended without one.</summary>
    public event Action<HouseAdError>? LoadFailed;

    internal float loadLeft;
    internal bool removed;
    // the outcome of a load that ended, told in the next update (no allocation on the way)
    internal bool pendingLoaded;
    internal HouseAdError? pendingError;

    internal HouseAdSlot(HouseAdFormat format, string unit)
    {
        this.format = format;
        this.unit = unit;
    }

    public bool isReady => state == HouseAdSlotState.Ready;

    internal void Deliver()
    {
        if (pendingLoaded)
        {
            pendingLoaded = false;
            Loaded?.Invoke();
        }
        if (pendingError is { } error)
        {
            pendingError = null;
            LoadFailed?.Invoke(error);
        }
    }
}
