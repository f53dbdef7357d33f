namespace NearMiss.Game.Progression;

/// <summary>Called after a refill counter gained a unit.</summary>
public delegate void RefillCallback();
