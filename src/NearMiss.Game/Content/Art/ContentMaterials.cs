using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// Shared materials of the content. Vertex colours carry most of the palette, so a few white-based materials
/// with different finishes cover everything; lamps and paint get their own instances per object.
/// </summary>
public static class ContentMaterials
{
    /// <summary>Matte, lit, vertex-coloured (scenery, roads, trim).</summary>
    public static readonly Material Matte = new("Matte", Color.white) { glossiness = 0.05f };
    /// <summary>Satin vertex-coloured (plastic trim, bumpers, signs).</summary>
    public static readonly Material Satin = new("Satin", Color.white) { glossiness = 0.35f };
    /// <summary>Shiny vertex-coloured (rims, chrome, glass).</summary>
    public static readonly Material Gloss = new("Gloss", Color.white) { glossiness = 0.9f };
    /// <summary>Unlit vertex-coloured (sky dome, distant silhouettes).</summary>
    public static readonly Material Unlit = new("Unlit", Color.white) { unlit = true, doubleSided = true };

    /// <summary>Car paint: the colour lives in the material so the garage can repaint it.</summary>
    public static Material Paint(Color c) => new("Paint", c) { glossiness = 0.75f };

    /// <summary>A lamp lens; its emission is driven at run time.</summary>
    public static Material Lamp(string name, Color lens, Color glow) => new(name, lens) { glossiness = 0.8f, emission = glow };
}
