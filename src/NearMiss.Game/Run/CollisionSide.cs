namespace NearMiss.Game.Run;

/// <summary>Which edge of the road a barrier guards.</summary>
public enum CollisionSide
{
    Left = 0,
    Right = 1,
}
