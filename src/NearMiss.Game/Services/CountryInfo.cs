namespace NearMiss.Game.Services;

/// <summary>The geo-IP service's answer: a country code.</summary>
public sealed class CountryInfo
{
    public string? country;
}
