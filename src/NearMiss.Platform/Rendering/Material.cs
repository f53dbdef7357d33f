using NearMiss.Platform.Numerics;
namespace NearMiss.Platform.Rendering;

/// <summary>Surface look: base colour (multiplied with vertex colours and the texture), emission, shininess.</summary>
public sealed class Material
{
    public string name { get; set; } = "material";
    public Color color { get; set; } = Color.white;
    /// <summary>Added light, not affected by lighting (lamps, glowing signs). Black for none.</summary>
    public Color emission { get; set; } = Color.black;
    public Texture2D? mainTexture { get; set; }
    /// <summary>Texture repeats per unit of the mesh's texture coordinates.</summary>
    public System.Numerics.Vector2 textureScale { get; set; } = System.Numerics.Vector2.One;
    /// <summary>0 = matte, 1 = glossy (specular highlight strength).</summary>
    public float glossiness { get; set; } = 0.2f;
    /// <summary>Tint of the sky this surface mirrors at glancing angles (white: as glossy as it is; black: no reflection).</summary>
    public Color reflectColor { get; set; } = Color.white;
    /// <summary>Drawn without lighting (sky, UI-like quads).</summary>
    public bool unlit { get; set; }
    /// <summary>Alpha blended (drawn after opaque objects).</summary>
    public bool transparent { get; set; }
    /// <summary>Both faces are drawn.</summary>
    public bool doubleSided { get; set; }

    public Material() { }
    public Material(string name, Color color) { this.name = name; this.color = color; }

    /// <summary>A copy with the same settings (per-object tinting).</summary>
    public Material Clone() => (Material)MemberwiseClone();

    public void CopyPropertiesFrom(Material other)
    {
        color = other.color; emission = other.emission; mainTexture = other.mainTexture; textureScale = other.textureScale;
        glossiness = other.glossiness; reflectColor = other.reflectColor; unlit = other.unlit; transparent = other.transparent; doubleSided = other.doubleSided;
    }
}
