using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Services.HouseAds;

/// <summary>
/// The game's own advert layer: the house adverts that stand in for an ad-mediation SDK and an ad network on the
/// desktop. It loads units for the configured time (real seconds; a configured share fails), shows one advert at a
/// time on <see cref="HouseAdScreen"/> and delivers its notices on the main loop, from its own update, never inside
/// the caller's call. Its promotions are the game's cars and modes; nothing leaves the machine. Settings come from
/// <see cref="GameSettings"/> (the "ads…" values) when used, so a test may change them at any time.
/// </summary>
public sealed class HouseAdService : Component
{
    private static HouseAdService? s_instance;
    private static Engine? s_engine;

    public readonly HouseAdStats stats = new();

    private readonly List<HouseAdSlot> _slots = new(8);
    private readonly Queue<Action> _posted = new(16);
    private HouseMediation? _mediation;
    private HouseNetwork? _network;
    private HouseAdScreen? _screen;
    private Rng _random = new(1);

    /// <summary>The layer of the running engine; made on a persistent object "HouseAds" on first use.</summary>
    public static HouseAdService Instance =>
        PersistentManager.Live(s_instance, s_engine) ?? PersistentManager.Create<HouseAdService>("HouseAds");

    /// <summary>The layer if it exists (nothing is made).</summary>
    public static HouseAdService? Current => PersistentManager.Live(s_instance, s_engine);

    /// <summary>An advert is on the screen: the game underneath takes no keys.</summary>
    public static bool IsShowing => Current is { } s && s._screen != null && s._screen.IsShowing;

    /// <summary>An advert is up or closed in this frame: the game underneath takes no keys.</summary>
    public static bool TakesKeys => Current is { } s && s._screen != null && s._screen.TakesKeys;

    /// <summary>The ad-mediation side (through which every advert the player sees is shown).</summary>
    public HouseMediation mediation => _mediation ??= new HouseMediation(this);

    /// <summary>The second ad network (initialised and preloading; the game never shows its adverts itself).</summary>
    public HouseNetwork network => _network ??= new HouseNetwork(this);

    public HouseAdScreen? screen => _screen;

    protected override void Awake()
    {
        if (!PersistentManager.Claim(this, ref s_instance, ref s_engine)) return;
        var engine = Engine.Current;
        // a stream of its own, so advert timing never moves a run's draws
        _random = new Rng((engine?.Options.Seed ?? 1UL) ^ 0xAD5_0F_F1CEUL);
        _screen = HouseAdScreen.Build(transform);
        // a program that shows nothing paints no pictures ahead (~12 MB on a worker, still going as a run starts);
        // an advert shown all the same paints its own
        if (engine is not { Options.NothingShown: true }) PromoCatalogue.PaintInBackground();
    }

    protected override void OnDestroy() => PersistentManager.Release(this, ref s_instance, ref s_engine);

    // ---- settings, read when used ----

    public static bool advertsOn => GameSettings.Current.adsEnabled;
    public static float loadSeconds => Finite(GameSettings.Current.adsLoadSeconds, 0f, 600f, 3f);
    public static float loadFailureRate => Finite(GameSettings.Current.adsLoadFailureRate, 0f, 1f, 0f);
    public static float showFailureRate => Finite(GameSettings.Current.adsShowFailureRate, 0f, 1f, 0f);
    public static float videoSeconds => Finite(GameSettings.Current.adsVideoSeconds, 1f, 120f, 10f);
    public static float interstitialCloseSeconds => Finite(GameSettings.Current.adsInterstitialCloseSeconds, 0f, 60f, 3f);

    private static float Finite(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    // ---- units ----

    internal HouseAdSlot NewSlot(HouseAdFormat format, string unit)
    {
        var slot = new HouseAdSlot(format, unit);
        _slots.Add(slot);
        return slot;
    }

    internal void RemoveSlot(HouseAdSlot slot)
    {
        slot.removed = true;
        slot.state = HouseAdSlotState.Empty;
    }

    /// <summary>Starts loading an empty unit; one loading or ready is left alone. Nothing loads while adverts are off.</summary>
    internal void Load(HouseAdSlot slot)
    {
        if (!advertsOn || slot.removed || slot.state != HouseAdSlotState.Empty) return;
        slot.state = HouseAdSlotState.Loading;
        slot.loadLeft = loadSeconds;
    }

    /// <summary>Runs <paramref name="notice"/> in this layer's next update (the main loop, outside the caller).</summary>
    internal void Post(Action notice) => _posted.Enqueue(notice);

    /// <summary>True when this show is to fail (the configured share of shows).</summary>
    internal bool DrawShowFailure()
    {
        float rate = showFailureRate;
        return rate > 0f && (rate >= 1f || _random.Value() < rate);
    }

    /// <summary>Puts a ready unit's advert on the screen; false (and the unit untouched) when it cannot.</summary>
    internal bool Present(HouseAdSlot slot, IHouseAdViewer viewer)
    {
        if (_screen == null || _screen.IsShowing || !slot.isReady) return false;
        bool rewarded = slot.format == HouseAdFormat.RewardedVideo;
        var creative = PromoCatalogue.Pick(_random);
        if (!_screen.Play(creative, rewarded, rewarded ? videoSeconds : interstitialCloseSeconds, new Counting(this, viewer, rewarded))) return false;
        slot.state = HouseAdSlotState.Empty;
        if (rewarded) stats.videosShown++;
        else stats.interstitialsShown++;
        return true;
    }

    protected override void Update()
    {
        // what ended in the last update is told now; handlers may add or load units
        for (int i = 0; i < _slots.Count; i++) _slots[i].Deliver();

        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (slot.state != HouseAdSlotState.Loading || slot.removed) continue;
            slot.loadLeft -= dt;
            if (slot.loadLeft > 0f) continue;
            Finish(slot);
        }
        for (int i = _slots.Count - 1; i >= 0; i--) if (_slots[i].removed) _slots.RemoveAt(i);

        // notices posted now wait for the next update
        for (int n = _posted.Count; n > 0 && _posted.Count > 0; n--) _posted.Dequeue()();
    }

    private void Finish(HouseAdSlot slot)
    {
        float rate = loadFailureRate;
        if (!advertsOn || (rate > 0f && (rate >= 1f || _random.Value() < rate)))
        {
            slot.state = HouseAdSlotState.Empty;
            slot.pendingError = new HouseAdError(HouseAdError.NoFill, "no advert to fill " + slot.unit);
            return;
        }
        slot.state = HouseAdSlotState.Ready;
        slot.pendingLoaded = true;
    }

    /// <summary>Counts a watched video before passing the screen's notices on.</summary>
    private sealed class Counting(HouseAdService service, IHouseAdViewer inner, bool rewarded) : IHouseAdViewer
    {
        public void OnAdOpened() => inner.OnAdOpened();
        public void OnAdClicked() => inner.OnAdClicked();
        public void OnVideoCompleted()
        {
            if (rewarded) service.stats.videosRewarded++;
            inner.OnVideoCompleted();
        }
        public void OnAdClosed() => inner.OnAdClosed();
    }
}
