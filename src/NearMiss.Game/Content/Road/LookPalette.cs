/*
 * Supplies the complete set of colours, fog, light and surface settings for a race look. For
 * chooses by the look and returns a newly created record on each call, so no state is shared
 * between callers.
 */
using System.Numerics;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Content.Road;

/// <summary>Colours and light of one race look.</summary>
public sealed record LookPalette(
    Color sky, Color fog, float fogStart, float fogEnd,
    Color sunColor, float sunIntensity, Vector3 sunEuler, Color ambient,
    Color asphalt, float asphaltGloss, Color verge, Color verTexTint, Color treeLeaf, Color hill, Color marking,
    bool streetLamps, bool snowy, float reflection, Color skyTop)
{
    /// <summary>
    /// The arguments are positional and many neighbours are Colors, so swapping two still compiles;
    /// check them against the record's parameter list. A look without its own arm gets the last,
    /// bright daytime palette. Fog distances come as start and end, such as 25 and 260 for rain,
    /// which also has the highest asphalt gloss and reflection. Street lamps are on for night and
    /// rain, and only snow sets the snowy flag.
    /// </summary>
    public static LookPalette For(RaceLook look) => look switch
    {
        RaceLook.Night => new(new(0.03f, 0.04f, 0.1f), new(0.04f, 0.05f, 0.11f), 40f, 320f,
            new(0.55f, 0.62f, 0.9f), 0.22f, new(40f, -30f, 0f), new(0.16f, 0.17f, 0.26f),
            new(0.3f, 0.3f, 0.33f), 0.45f, new(0.16f, 0.24f, 0.14f), Color.white, new(0.1f, 0.2f, 0.12f), new(0.06f, 0.07f, 0.12f), new(0.85f, 0.85f, 0.8f), true, false, 0f, new(0.008f, 0.012f, 0.045f)),
        RaceLook.Rain => new(new(0.5f, 0.54f, 0.6f), new(0.5f, 0.54f, 0.6f), 25f, 260f,
            new(0.75f, 0.8f, 0.88f), 0.55f, new(55f, 20f, 0f), new(0.45f, 0.48f, 0.55f),
            new(0.2f, 0.21f, 0.23f), 0.95f, new(0.24f, 0.34f, 0.2f), Color.white, new(0.16f, 0.3f, 0.17f), new(0.36f, 0.42f, 0.46f), new(0.8f, 0.8f, 0.78f), true, false, 0.85f, new(0.34f, 0.37f, 0.43f)),
        RaceLook.Snow => new(new(0.8f, 0.84f, 0.9f), new(0.84f, 0.87f, 0.92f), 35f, 300f,
            new(1f, 0.96f, 0.92f), 0.85f, new(35f, 40f, 0f), new(0.62f, 0.65f, 0.72f),
            new(0.4f, 0.41f, 0.44f), 0.35f, new(0.95f, 0.97f, 1f), Color.white, new(0.12f, 0.3f, 0.22f), new(0.85f, 0.88f, 0.94f), new(0.92f, 0.92f, 0.9f), false, true, 0.3f, new(0.62f, 0.69f, 0.8f)),
        _ => new(new(0.5f, 0.72f, 0.96f), new(0.76f, 0.84f, 0.92f), 120f, 560f,
            new(1f, 0.9f, 0.74f), 1.2f, new(48f, 35f, 0f), new(0.53f, 0.51f, 0.5f),
            new(0.37f, 0.36f, 0.37f), 0.25f, new(0.38f, 0.53f, 0.2f), Color.white, new(0.28f, 0.5f, 0.16f), new(0.45f, 0.58f, 0.5f), new(0.95f, 0.95f, 0.92f), false, false, 0.3f, new(0.22f, 0.46f, 0.86f)),
    };
}
