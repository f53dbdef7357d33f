using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>The lens-flare switch's place on the options panel; it does nothing.</summary>
public sealed class ImageEffectsLensFlare : Component
{
    public ImageEffects? imageEffects;
    public Button? sprite;
    public Color defCol;
}
