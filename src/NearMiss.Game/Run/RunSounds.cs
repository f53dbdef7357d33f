using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>The interface sounds of a run (near-miss ping, clicks, sliding labels, counting, bomb ticks).</summary>
internal static class RunSounds
{
    public static bool SoundOn => GameManager.Instance.GetSoundState() == 1;

    /// <summary>Plays a clip once, flat and regardless of the listener's pause and fade, when sound is on.</summary>
    public static void PlayOnce(AudioClip? clip, float volume = 1f)
    {
        // pooled voices: a near-miss ping in the middle of a run must not create objects
        if (clip != null && SoundOn) AudioOneShots.Play(clip, volume, 1f, ignoreListenerPause: true);
    }

    /// <summary>The scene's source named after the clip, or a new one of that name on the main camera.</summary>
    public static AudioSource? SceneSource(AudioClip? clip, float volume, bool loop)
    {
        if (clip == null) return null;
        var existing = GameObject.Find(clip.name)?.GetComponent<AudioSource>();
        if (existing != null) return existing;
        var camera = Camera.main;
        var holder = new GameObject(clip.name);
        if (camera != null) holder.transform.SetParent(camera.transform, false);
        return NewSource(holder, clip, volume, loop);
    }

    public static AudioSource NewSource(GameObject holder, AudioClip? clip, float volume, bool loop)
    {
        var source = (AudioSource)holder.AddComponent(new AudioSource { playOnAwake = false });
        source.clip = clip;
        source.loop = loop;
        source.volume = SoundOn ? volume : 0f;
        source.spatialBlend = 0f;
        source.ignoreListenerPause = true;
        source.ignoreListenerVolume = true;
        return source;
    }
}
