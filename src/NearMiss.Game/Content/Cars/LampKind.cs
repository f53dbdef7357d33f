namespace NearMiss.Game.Content.Cars;

/// <summary>What a lamp on a car model is for (the light types of the vehicle effects, plus extras).</summary>
public enum LampKind { HeadLight = 0, BrakeLight = 1, ReverseLight = 2, Indicator = 3, Beacon = 4 }
