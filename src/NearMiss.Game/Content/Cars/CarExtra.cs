/*
 * Gives each optional body part its own bit, so several parts combine with | in one value:
 * PickupBed | RoofRack is 64 + 32 = 96.
 */
namespace NearMiss.Game.Content.Cars;

/// <summary>Body style extras that change a silhouette.</summary>
public enum CarExtra
{
    None = 0,
    LipSpoiler = 1 << 0,
    Wing = 1 << 1,
    HoodScoop = 1 << 2,
    LightBar = 1 << 3,
    PushBar = 1 << 4,
    RoofRack = 1 << 5,
    PickupBed = 1 << 6,
    CargoBox = 1 << 7,
    Stripes = 1 << 8,
    TaxiSign = 1 << 9,
    Diffuser = 1 << 10,
    SideIntakes = 1 << 11,
    Bomb = 1 << 12,
    SpareWheel = 1 << 13,
}
