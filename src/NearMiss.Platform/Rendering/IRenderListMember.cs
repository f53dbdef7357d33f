namespace NearMiss.Platform.Rendering;

/// <summary>Something the render world keeps in a list with O(1) removal.</summary>
internal interface IRenderListMember
{
    int RenderListIndex { get; set; }
}
