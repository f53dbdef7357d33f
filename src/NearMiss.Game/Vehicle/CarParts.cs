using NearMiss.Platform.Core;

namespace NearMiss.Game.Vehicle;

/// <summary>The anchors a car's visual model is built on: the chassis, the four visual wheels and the lamp holder.</summary>
public sealed record CarParts(Transform chassis, Transform wheelModels, Transform lights,
    Transform frontLeftWheel, Transform frontRightWheel, Transform rearLeftWheel, Transform rearRightWheel);
