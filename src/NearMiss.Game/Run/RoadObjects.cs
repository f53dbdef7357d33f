using NearMiss.Platform.Core;

namespace NearMiss.Game.Run;

/// <summary>One authored road piece: the piece placed in the scene and the template it was built from (copies use it).</summary>
[Serializable]
public sealed class RoadObjects
{
    public GameObject? roadObject;
    public Template? template;
}
