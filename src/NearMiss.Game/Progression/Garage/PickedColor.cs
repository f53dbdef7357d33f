namespace NearMiss.Game.Progression.Garage;

/// <summary>The ten paints of the garage; the member's name is used in the profile keys and analytics.</summary>
public enum PickedColor
{
    Orange = 0,
    Red = 1,
    Green = 2,
    Blue = 3,
    Yellow = 4,
    Black = 5,
    White = 6,
    Cyan = 7,
    Magenta = 8,
    Pink = 9,
}
