using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.UI.Widgets;

/// <summary>Draws a <see cref="Text"/> on the same object a second time, offset and in <see cref="effectColor"/>, beneath it.</summary>
public sealed class Shadow : Component
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in UI units (y up: negative is below).</summary>
    public Vector2 effectDistance = new(2f, -2f);
}
