using NearMiss.Platform.Core;
namespace NearMiss.Platform.UI.Widgets;

/// <summary>Fades a subtree (<see cref="alpha"/> multiplies its drawing) and can make it ignore or pass pointer input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool interactable = true;
    /// <summary>False lets pointers pass through the subtree's graphics to what is below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Ignore groups above this one.</summary>
    public bool ignoreParentGroups;
}
