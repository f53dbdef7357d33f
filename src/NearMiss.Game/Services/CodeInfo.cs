namespace NearMiss.Game.Services;

/// <summary>One entry of the shipped country table "Flag/Data/dataFlag".</summary>
public sealed class CodeInfo
{
    public string name = "";
    /// <summary>Lower-case country code, as the flag pictures are named.</summary>
    public string code = "";
}
