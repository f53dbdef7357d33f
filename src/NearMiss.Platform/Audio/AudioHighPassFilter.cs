using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
namespace NearMiss.Platform.Audio;

/// <summary>
/// A resonant high-pass filter on every audio source of its object (their one-shots too).
/// The filter is applied while this component is enabled on an active object.
/// </summary>
public sealed class AudioHighPassFilter : Component
{
    private float _cutoff = 5000f, _q = 1f;

    /// <summary>Cut-off frequency in Hz (10 … 22000).</summary>
    public float cutoffFrequency { get => _cutoff; set => _cutoff = Mathf.Clamp(value, 10f, 22000f); }

    /// <summary>Resonance (Q) at the cut-off, 1 … 10; higher values ring at the cut-off.</summary>
    public float highpassResonanceQ { get => _q; set => _q = Mathf.Clamp(value, 1f, 10f); }

    protected internal override void OnEnable() => Attach(this);
    protected internal override void OnDisable() => Attach(null);

    private void Attach(AudioHighPassFilter? filter)
    {
        var sources = gameObject.GetComponents<AudioSource>();
        for (int i = 0; i < sources.Length; i++) sources[i]._highPass = filter;
    }
}
