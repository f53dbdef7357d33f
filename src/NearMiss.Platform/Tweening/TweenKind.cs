/*
 * Selects how TweenSystem.Apply delivers a value; kinds from Scale onward write to a transform, so
 * the order matters.
 */
namespace NearMiss.Platform.Tweening;

internal enum TweenKind { Float, Vector, Color, Scale, LocalPosition, Position }
