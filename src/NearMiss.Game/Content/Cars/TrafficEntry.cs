using NearMiss.Game.Content.Audio;
using NearMiss.Platform.Audio;

namespace NearMiss.Game.Content.Cars;

/// <summary>One traffic template: its look, authored base speed (m/s) and whether it sounds like a diesel.</summary>
public sealed record TrafficEntry(string name, CarShape shape, float baseSpeed, bool heavy, float mass)
{
    /// <summary>The engine loop this vehicle plays (a diesel for buses and lorries).</summary>
    public AudioClip engineSound => SoundLibrary.TrafficEngine(heavy);
}
