/*
 * Sets each lamp's glow to its colour times a factor chosen by lamp kind, and gives lit headlamps
 * a real spot light as well.
 */
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Showcase;

/// <summary>Lights a model's lamps for a still picture (the vehicle and traffic code drive them in the game).</summary>
public static class ShowcaseLamps
{
    public static void Light(CarModel m, bool headlights, bool braking, Transform parent)
    {
        foreach (var l in m.lamps)
        {
            // Brake lamps double as tail lamps: full when braking, 0.45 with headlights alone,
            // otherwise dark.
            float k = l.kind switch
            {
                LampKind.HeadLight => headlights ? 1f : 0f,
                LampKind.BrakeLight => braking ? 1f : headlights ? 0.45f : 0f,
                LampKind.Beacon => 1f,
                _ => 0f,
            };
            l.renderer.material.emission = l.glowColor * k;
            if (l.kind == LampKind.HeadLight && headlights)
            {
                // Each call adds another light, so run this once per model, as GarageShowcase does
                // when it first builds a car.
                l.gameObject.AddComponent(new Light { type = LightType.Spot, color = l.glowColor, intensity = 2.5f, range = 40f, spotAngle = 50f });
            }
        }
    }
}
