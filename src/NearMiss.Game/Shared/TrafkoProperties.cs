using System.Text.Json.Serialization;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Shared;

/// <summary>Gameplay settings: score and crash thresholds, result money multipliers, the traffic layer, run templates and clips.</summary>
public sealed class TrafkoProperties
{
    public const string ResourcePath = "TX_Assets/TX_TrafkoProperties";
    private static readonly SettingsAsset.Slot<TrafkoProperties> s_slot = new();

    /// <summary>km/h: distance score accrues at or above it; a near miss counts only above it.</summary>
    public int _minimumSpeedForGainScore = 50;
    /// <summary>km/h: high-speed time accrues at or above it; opposite-direction time needs half of it.</summary>
    public int _minimumSpeedForHighSpeed = 100;
    /// <summary>m/s of relative velocity in a collision with traffic that ends the run (or hurts the bomb).</summary>
    public int _minimumCollisionForGameOver = 8;
    public Color _defaultBodyColor = new(0.8f, 0.1f, 0.1f, 1f);
    public bool _defaultBloom = true;
    public bool _defaultHQLights = true;
    public bool _defaultFlares = true;
    public bool _shakeCamera;
    public bool _tiltCamera = true;
    /// <summary>Money per kilometre.</summary>
    public int _totalDistanceMoneyMP = 100;
    /// <summary>Money per near miss.</summary>
    public int _totalNearMissMoneyMP = 50;
    /// <summary>Money per second of high-speed time.</summary>
    public int _totalOverspeedMoneyMP = 10;
    /// <summary>Money per second of opposite-direction time.</summary>
    public int _totalOppositeDirectionMP = 15;
    [JsonConverter(typeof(ResourceRefConverter<Template>))] public Template? attachableSiren;
    [JsonConverter(typeof(ResourceRefConverter<Template>))] public Template? explosionEffect;
    [JsonConverter(typeof(ResourceRefListConverter<AudioClip>))] public List<AudioClip> mainMenuClips = new();
    [JsonConverter(typeof(ResourceRefListConverter<AudioClip>))] public List<AudioClip> gameplayClips = new();
    [JsonConverter(typeof(ResourceRefConverter<AudioClip>))] public AudioClip? buttonClickAudioClip;
    [JsonConverter(typeof(ResourceRefConverter<AudioClip>))] public AudioClip? nearMissAudioClip;
    [JsonConverter(typeof(ResourceRefConverter<AudioClip>))] public AudioClip? labelSlideAudioClip;
    [JsonConverter(typeof(ResourceRefConverter<AudioClip>))] public AudioClip? countingPointsAudioClip;
    [JsonConverter(typeof(ResourceRefConverter<AudioClip>))] public AudioClip? bombTimerAudioClip;
    [JsonConverter(typeof(ResourceRefConverter<AudioClip>))] public AudioClip? sirenAudioClip;
    /// <summary>Layer mask holding exactly the traffic cars' layer.</summary>
    [JsonConverter(typeof(LayerMaskConverter))] public LayerMask trafficCarsLayer = 1 << 9;

    /// <summary>The asset, loaded from <see cref="ResourcePath"/> on first access.</summary>
    public static TrafkoProperties Instance => SettingsAsset.Load(s_slot, ResourcePath);

    /// <summary>Forgets the loaded asset (tests that swap the content folder).</summary>
    internal static void Unload() => SettingsAsset.Unload(s_slot);
}
