using NearMiss.Platform.Core;
namespace NearMiss.Platform.UI.Events;

/// <summary>
/// Marks a canvas as taking pointer hits. Canvases take hits without one; a disabled raycaster makes its
/// canvas's subtree ignore pointers (while still drawing).
/// </summary>
public sealed class GraphicRaycaster : Component
{
}
