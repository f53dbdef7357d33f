/*
 * Holds how focus moves away from a selectable, with one optional target per direction.
 */
using NearMiss.Platform.UI.Widgets;
namespace NearMiss.Platform.UI.Events;

/// <summary>Focus navigation settings of a selectable.</summary>
public struct Navigation
{
    public NavigationMode mode;
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;

    /// <summary>
    /// Differs from default(Navigation), whose mode is None, the enum's zero value.
    /// </summary>
    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };
}
