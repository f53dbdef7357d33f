namespace NearMiss.Game.Content.Audio;

/// <summary>Character of an engine sound: firing frequency at pitch 1, harmonic tilt, half-order burble, grit.</summary>
public sealed record EngineVoice(string name, float firingHz, float tilt, float halfOrders, float drive, float noise, ulong seed)
{
    /// <summary>Small four-cylinder: buzzy and light.</summary>
    public static readonly EngineVoice Inline4 = new("Inline4", 92f, 0.9f, 0.15f, 2.2f, 0.18f, 101);
    /// <summary>Big V8: deep, with strong half orders (the burble).</summary>
    public static readonly EngineVoice V8 = new("V8", 66f, 1.05f, 0.75f, 2.8f, 0.22f, 102);
    /// <summary>High-revving V12: bright and smooth.</summary>
    public static readonly EngineVoice V12 = new("V12", 124f, 0.75f, 0.1f, 1.8f, 0.12f, 103);
    /// <summary>Traffic petrol car: soft hum.</summary>
    public static readonly EngineVoice TrafficPetrol = new("TrafficPetrol", 60f, 1.5f, 0.1f, 1.3f, 0.1f, 104);
    /// <summary>Bus and lorry diesel: low clatter.</summary>
    public static readonly EngineVoice Diesel = new("Diesel", 38f, 1.1f, 0.45f, 2.4f, 0.35f, 105);

    public static readonly EngineVoice[] PlayerVoices = [Inline4, V8, V12];
}
