/*
 * Lists the kinds of value a tween animates, for code in this namespace.
 */
namespace NearMiss.Platform;

internal enum TweenKind { Float, Vector, Color, Scale, LocalPosition, Position }
