using System.Text;

namespace NearMiss.Platform.Audio;

/// <summary>
/// No device: mixes exactly what the desktop would play, frame by frame, into memory (float stereo at
/// <see cref="AudioMixer.SampleRate"/>), so a headless run can be listened to or analysed. Main loop only.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly float[] _block = new float[4096 * 2];
    private float[] _samples;
    private int _frames;
    private double _pending;
    private bool _paused;

    /// <param name="expectedSeconds">Room reserved up front, so recording does not grow the buffer in the frame loop.</param>
    public RecordingAudioOutput(float expectedSeconds = 60f)
    {
        _samples = new float[Math.Max(1, (int)(expectedSeconds * AudioMixer.SampleRate)) * 2];
    }

    public bool IsAudible => false;

    /// <summary>Stereo frames recorded so far.</summary>
    public int FrameCount => _frames;

    /// <summary>The recording, interleaved left/right.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _frames * 2);

    /// <summary>The recording folded to mono (the mean of both channels).</summary>
    public float[] Mono()
    {
        var m = new float[_frames];
        for (int i = 0; i < _frames; i++) m[i] = 0.5f * (_samples[2 * i] + _samples[2 * i + 1]);
        return m;
    }

    public void Pump(AudioMixer mixer, float unscaledDeltaTime)
    {
        if (_paused || unscaledDeltaTime <= 0f) return;
        _pending += unscaledDeltaTime * (double)AudioMixer.SampleRate;
        int frames = (int)_pending;
        _pending -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, _block.Length / 2);
            mixer.MixInto(_block, n);
            if ((_frames + n) * 2 > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, (_frames + n) * 2));
            Array.Copy(_block, 0, _samples, _frames * 2, n * 2);
            _frames += n;
            frames -= n;
        }
    }

    public void SetPaused(bool paused) => _paused = paused;

    /// <summary>Writes the recording as a 16-bit PCM stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        using var f = File.Create(path);
        using var w = new BinaryWriter(f, Encoding.ASCII);
        int dataBytes = _frames * 2 * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(AudioMixer.SampleRate);
        w.Write(AudioMixer.SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        for (int i = 0; i < _frames * 2; i++) w.Write((short)Math.Clamp(MathF.Round(_samples[i] * 32767f), -32768f, 32767f));
    }

    public void Dispose() { }
}
