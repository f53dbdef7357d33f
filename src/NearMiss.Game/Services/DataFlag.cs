using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Services;

/// <summary>A country's code, display name and flag picture.</summary>
public sealed class DataFlag
{
    public string countryCode = "unknown";
    public string countryName = "unknown";
    public Texture2D? flag;
}
