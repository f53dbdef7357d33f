namespace NearMiss.Platform.Audio;

/// <summary>
/// Where the mixer's sound goes. The output pulls mixed blocks from the mixer on the main loop, once per frame,
/// as many as its device needs (or, without a device, just advances playback by the frame's duration).
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when the sound reaches a device.</summary>
    bool IsAudible { get; }

    /// <summary>Called once per frame on the main loop with the frame's unscaled duration in seconds.</summary>
    void Pump(AudioMixer mixer, float unscaledDeltaTime);

    /// <summary>The application was paused (window unfocused or minimised) or resumed.</summary>
    void SetPaused(bool paused);
}
