using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform;

namespace NearMiss.Game.Services;

/// <summary>Marks a main-menu panel with its type.</summary>
public sealed class ElementPanel : Component
{
    public PanelType panelType;
}
