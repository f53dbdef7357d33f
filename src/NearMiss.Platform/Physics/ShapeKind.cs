/*
 * Selects which ShapeDesc dimensions apply, and keeps ShapeKeys of different kinds unequal.
 */
namespace NearMiss.Platform.Physics;

internal enum ShapeKind { Box, Sphere, Capsule }
