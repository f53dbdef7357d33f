using NearMiss.Platform.Core;
namespace NearMiss.Platform.Audio;

/// <summary>
/// A sound as PCM samples made in code: interleaved floats in [−1, 1]. A clip made from a recipe renders its samples
/// on first use (or ahead of time on a worker thread), so long sounds cost nothing until they are played.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;
    private readonly int _frames = -1;

    public string name { get; }
    public int channels { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        Check(frequency, channels);
        ArgumentNullException.ThrowIfNull(samples);
        this.name = name;
        _samples = new Lazy<float[]>(samples);
        this.frequency = frequency;
        this.channels = channels;
    }

    /// <summary>
    /// A clip whose samples <paramref name="render"/> makes the first time they are needed, on whichever thread asks
    /// first (later callers wait for that one). A recipe that fails gives an empty clip and one error line.
    /// </summary>
    public AudioClip(string name, Func<float[]> render, int frequency = 44100, int channels = 1)
    {
        Check(frequency, channels);
        ArgumentNullException.ThrowIfNull(render);
        this.name = name;
        this.frequency = frequency;
        this.channels = channels;
        _samples = new Lazy<float[]>(() =>
        {
            try { return render() ?? []; }
            catch (Exception e) { Log.Error($"sound {name} failed to render: {e.Message}"); return []; }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// A recipe clip whose length (<paramref name="frames"/> sample frames) is known without rendering it, so playing
    /// it where nothing is heard (no audio device) never renders it. Samples the recipe makes are cut or padded to that length.
    /// </summary>
    public AudioClip(string name, Func<float[]> render, int frames, int frequency, int channels)
        : this(name, FitTo(render, frames * channels), frequency, channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        _frames = frames;
    }

    private static Func<float[]> FitTo(Func<float[]> render, int length) => () =>
    {
        var s = render() ?? [];
        if (s.Length != length) Array.Resize(ref s, length);
        return s;
    };

    private static void Check(int frequency, int channels)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
    }

    /// <summary>Interleaved samples (frames × channels); renders them now if they do not exist yet.</summary>
    public float[] Samples => _samples.Value;

    /// <summary>Whether the samples exist yet.</summary>
    public bool isLoaded => _samples.IsValueCreated;

    /// <summary>Renders the samples on a thread-pool thread now, so the first play does not wait for them.</summary>
    public void LoadAudioDataInBackground()
    {
        if (_samples.IsValueCreated) return;
        ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c._samples.Value, this, preferLocal: false);
    }

    /// <summary>Number of sample frames.</summary>
    public int samples => _frames >= 0 ? _frames : Samples.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;
}
