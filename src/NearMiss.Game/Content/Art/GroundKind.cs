namespace NearMiss.Game.Content.Art;

/// <summary>The ground materials a wheel can roll on, in the order of the ground-material table (entry 0 is the fallback).</summary>
public enum GroundKind { Asphalt = 0, Grass = 1, Snow = 2 }
