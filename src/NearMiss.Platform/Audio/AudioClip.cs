namespace NearMiss.Platform;

/// <summary>A sound as PCM samples made in code: interleaved floats in [−1, 1].</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int channels { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    /// <summary>Interleaved samples (frames × channels).</summary>
    public float[] Samples { get; }

    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>Number of sample frames.</summary>
    public int samples => Samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;
}
