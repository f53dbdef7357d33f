using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Cars;

/// <summary>
/// Parameters of one car silhouette. Heights are above the ground, lengths in metres. Cabin stations are fractions
/// of the length measured from the front bumper (0) to the rear bumper (1).
/// </summary>
public sealed record CarShape
{
    public string name { get; init; } = "Car";
    public float length { get; init; } = 4.3f;
    public float width { get; init; } = 1.8f;
    public float wheelbase { get; init; } = 2.6f;
    /// <summary>Front axle to front bumper.</summary>
    public float frontOverhang { get; init; } = 0.85f;
    public float wheelRadius { get; init; } = 0.33f;
    public float wheelWidth { get; init; } = 0.24f;
    public int rim { get; init; }
    public float bottom { get; init; } = 0.22f;
    public float noseHeight { get; init; } = 0.62f;
    /// <summary>Height of the hood where it meets the windscreen.</summary>
    public float hoodHeight { get; init; } = 0.9f;
    /// <summary>Height of the rear deck where it meets the rear window.</summary>
    public float deckHeight { get; init; } = 0.92f;
    public float tailHeight { get; init; } = 0.85f;
    public float roofHeight { get; init; } = 1.42f;
    public float windscreenBase { get; init; } = 0.3f;
    public float roofFront { get; init; } = 0.45f;
    public float roofRear { get; init; } = 0.72f;
    public float rearBase { get; init; } = 0.85f;
    /// <summary>Cabin half-width at the belt and at the roof, as fractions of the body half-width.</summary>
    public float cabinWidth { get; init; } = 0.9f;
    public float roofWidth { get; init; } = 0.76f;
    public float noseTaper { get; init; } = 0.9f;
    public float tailTaper { get; init; } = 0.93f;
    public int sideWindows { get; init; } = 2;
    /// <summary>Share of the glasshouse length, from the front, that has side windows (vans leave the cargo part blank).</summary>
    public float windowSpan { get; init; } = 1f;
    public CarExtra extras { get; init; }
    /// <summary>Colour the model is shown in before anyone paints it (contact sheet, traffic).</summary>
    public Color paint { get; init; } = new(0.8f, 0.15f, 0.12f);
    /// <summary>Bumper and trim colour (dark plastic unless body-coloured).</summary>
    public Color trim { get; init; } = new(0.13f, 0.13f, 0.14f);
    /// <summary>Secondary colour (stripes, cargo box, taxi sign).</summary>
    public Color accent { get; init; } = new(0.95f, 0.95f, 0.95f);
    public float headlampWidth { get; init; } = 0.34f;
    public float headlampHeight { get; init; } = 0.12f;
    public int exhaustCount { get; init; } = 1;
    /// <summary>Cargo box (lorries): length and top height.</summary>
    public float cargoLength { get; init; }
    public float cargoHeight { get; init; }
}
