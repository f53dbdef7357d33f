/*
 * Holds the finished rim designs as fixed data that wheel building turns into geometry.
 * WheelBuilder reads the spoke count, style, colours and spoke width, while ContentRegistry walks
 * the array to register one wheel template for each design.
 */
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Cars;

/// <summary>One rim design of the wheel catalogue: spokes, their style and the finish.</summary>
public sealed record RimDesign(string name, int spokes, SpokeStyle style, Color face, Color lip, Color hub, float spokeWidth = 0.16f)
{
    /// <summary>
    /// The position in this array is the rim index, used by WheelBuilder.Get and in the "Wheel0",
    /// "Wheel1" template names, so inserting or reordering entries changes which design an index
    /// gives. An entry without a last argument gets spokeWidth 0.16.
    /// </summary>
    public static readonly RimDesign[] All =
    [
        new("Classic Five", 5, SpokeStyle.Straight, new(0.78f, 0.79f, 0.82f), new(0.9f, 0.9f, 0.92f), new(0.35f, 0.35f, 0.38f), 0.2f),
        new("Steel Six", 6, SpokeStyle.Steel, new(0.22f, 0.22f, 0.24f), new(0.3f, 0.3f, 0.32f), new(0.6f, 0.6f, 0.62f)),
        new("Graphite Twin", 6, SpokeStyle.Twin, new(0.2f, 0.21f, 0.23f), new(0.75f, 0.75f, 0.78f), new(0.85f, 0.15f, 0.1f), 0.1f),
        new("Turbine", 9, SpokeStyle.Turbine, new(0.85f, 0.86f, 0.88f), new(0.95f, 0.95f, 0.97f), new(0.25f, 0.25f, 0.27f), 0.14f),
        new("Gold Split", 7, SpokeStyle.Split, new(0.86f, 0.66f, 0.24f), new(0.92f, 0.78f, 0.38f), new(0.2f, 0.2f, 0.2f), 0.09f),
        new("Snow White", 10, SpokeStyle.Straight, new(0.95f, 0.95f, 0.95f), new(0.85f, 0.85f, 0.88f), new(0.15f, 0.15f, 0.16f), 0.09f),
        new("Black Star", 5, SpokeStyle.Twin, new(0.08f, 0.08f, 0.09f), new(0.88f, 0.88f, 0.9f), new(0.9f, 0.75f, 0.2f), 0.12f),
        new("Bronze Mesh", 10, SpokeStyle.Split, new(0.55f, 0.36f, 0.2f), new(0.7f, 0.5f, 0.3f), new(0.15f, 0.15f, 0.15f), 0.06f),
        new("Red Racer", 6, SpokeStyle.Straight, new(0.8f, 0.08f, 0.08f), new(0.12f, 0.12f, 0.12f), new(0.12f, 0.12f, 0.12f), 0.13f),
    ];
}
