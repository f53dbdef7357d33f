namespace NearMiss.Platform.Audio;

/// <summary>
/// No device: nothing is heard, but playback advances with the frame time so that positions, ends of clips,
/// <see cref="AudioSource.isPlaying"/> and destroy-when-finished behave as on the desktop.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private double _pending;
    private bool _paused;

    public bool IsAudible => false;

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (_paused || unscaledDeltaTime <= 0f) return;
        _pending += unscaledDeltaTime * (double)AudioMixer.SampleRate;
        int frames = (int)_pending;
        _pending -= frames;
        if (frames > 0) mixer.Advance(frames);
    }

    public void SetPaused(bool paused) => _paused = paused;
    public void Dispose() { }
}
