namespace NearMiss.Game.Content.Road;

/// <summary>
/// The highway's cross-section, in one place: lanes, edges and barriers (metres from the centre line, x &gt; 0 the
/// player's direction). Cars beyond |x| = 10 are put back on the road, so everything drivable and the barriers sit inside.
/// </summary>
public static class RoadLayout
{
    public const float LaneWidth = 3.6f;
    /// <summary>Lane centres from left to right (index 0 is the leftmost lane).</summary>
    public static readonly float[] Lanes = [-5.4f, -1.8f, 1.8f, 5.4f];
    public static readonly float[] PlayerLanes = [1.8f, 5.4f];
    public static readonly float[] OncomingLanes = [-5.4f, -1.8f];
    /// <summary>Edge of the outer lanes (the solid edge line).</summary>
    public const float CarriagewayHalfWidth = 7.2f;
    /// <summary>Edge of the asphalt (hard shoulder included).</summary>
    public const float AsphaltHalfWidth = 8.4f;
    /// <summary>
    /// The half-width the highway steering limit uses (the road recycler's roadWidth): once a car's side crosses the
    /// edge line the wheel no longer turns outwards, so it drifts onto the shoulder at most, where the barrier's
    /// protector meets it.
    /// </summary>
    public const float RoadHalfWidth = CarriagewayHalfWidth - 0.6f;
    /// <summary>Centre of the crash barriers; their inner face is 0.15 m nearer the road.</summary>
    public const float BarrierX = 9f;
    /// <summary>Beyond this |x| a car is reset onto the road.</summary>
    public const float ResetLimit = 10f;
    /// <summary>Length of every road piece along z (all pieces are equal, so recycling leaves no gaps).</summary>
    public const float PieceLength = 50f;
    /// <summary>Physics layer of the road surface: the recycler measures a piece by its renderers on this layer.</summary>
    public const int AsphaltLayer = Shared.GameLayers.Road;
    public const int AsphaltLayerMask = 1 << AsphaltLayer;
}
