using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Audio;

/// <summary>
/// Fire-and-forget sounds from the mixer's voice pool: per-event sounds (crashes, clicks, gear shifts) that need no
/// object of their own, so playing one allocates nothing once the pool has warmed up. Main loop only.
/// </summary>
public static class AudioOneShots
{
    /// <summary>Plays <paramref name="clip"/> once as a 3-D sound at a fixed world position (logarithmic roll-off).</summary>
    /// <returns>False when there is nothing to play or too many sounds are playing.</returns>
    public static bool PlayAt(AudioClip? clip, Vector3 position, float volume = 1f, float pitch = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        var v = Start(clip, volume, pitch);
        if (v == null) return false;
        v.FixedPosition = position;
        v.SpatialBlend = 1f;
        v.MinDistance = MathF.Max(0f, minDistance);
        v.MaxDistance = MathF.Max(0f, maxDistance);
        return true;
    }

    /// <summary>Plays <paramref name="clip"/> once as a 3-D sound that follows <paramref name="follow"/> while it lives.</summary>
    public static bool PlayAttached(AudioClip? clip, Transform follow, float volume = 1f, float pitch = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        ArgumentNullException.ThrowIfNull(follow);
        var v = Start(clip, volume, pitch);
        if (v == null) return false;
        v.Follow = follow;
        v.FixedPosition = follow.position;
        v.SpatialBlend = 1f;
        v.MinDistance = MathF.Max(0f, minDistance);
        v.MaxDistance = MathF.Max(0f, maxDistance);
        return true;
    }

    /// <summary>Plays <paramref name="clip"/> once, flat (2-D), e.g. an interface sound.</summary>
    public static bool Play(AudioClip? clip, float volume = 1f, float pitch = 1f, bool ignoreListenerPause = false)
    {
        var v = Start(clip, volume, pitch);
        if (v == null) return false;
        v.IgnorePause = ignoreListenerPause;
        return true;
    }

    private static AudioVoice? Start(AudioClip? clip, float volume, float pitch)
    {
        if (clip == null || clip.samples == 0) return null;
        var v = AudioMixer.Current?.Acquire(null, clip, oneShot: true);
        if (v == null) return null;
        v.Volume = Mathf.Clamp01(volume);
        v.Pitch = Mathf.Clamp(pitch, 0f, 3f);
        v.DopplerLevel = 0f;
        return v;
    }
}
