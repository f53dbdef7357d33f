using NearMiss.Platform.Core;

namespace NearMiss.Game.Services;

/// <summary>Marks a main-menu panel with its type.</summary>
public sealed class ElementPanel : Component
{
    public PanelType panelType;
}
