using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
namespace NearMiss.Platform.Audio;

/// <summary>
/// The ears of the scene: 3-D sources are attenuated and panned relative to this object's transform
/// (x right, y up, z forward). One should be enabled at a time; the most recently enabled one wins.
/// Without any listener, sources are heard from the world origin.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume (0 … 1) of every source that does not ignore the listener volume.</summary>
    public static float volume
    {
        get => AudioMixer.Current?.ListenerVolume ?? s_volume;
        set { s_volume = Mathf.Clamp01(value); var m = AudioMixer.Current; if (m != null) m.ListenerVolume = s_volume; }
    }

    /// <summary>Pauses every source that does not ignore the listener pause (they resume where they stopped).</summary>
    public static bool pause
    {
        get => AudioMixer.Current?.ListenerPaused ?? s_pause;
        set { s_pause = value; var m = AudioMixer.Current; if (m != null) m.ListenerPaused = value; }
    }

    private static float s_volume = 1f;
    private static bool s_pause;

    protected internal override void OnEnable() => AudioMixer.Current?.AddListener(this);
    protected internal override void OnDisable() => AudioMixer.Current?.RemoveListener(this);
}
