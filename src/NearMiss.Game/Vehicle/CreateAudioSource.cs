/*
 * Builds a child object with a configured source, starts it if asked, then files it under a holder
 * that the first call for a car object creates and later calls find by name. Volume is worked out
 * only when called, so a caller must set it again when the sound switch changes, as Exhaust does.
 */
using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Vehicle;

/// <summary>Makes the car's audio sources: each on its own child object, gathered under "All Audio Sources".</summary>
public static class CreateAudioSource
{
    public const string HolderName = "All Audio Sources";

    /// <summary>True while the game's sound switch is on.</summary>
    public static bool SoundOn => GameManager.Instance.GetSoundState() != 0;

    /// <summary>Game-sound volume: <paramref name="volume"/> with sound on, 0 with it off.</summary>
    public static float Volume(float volume) => SoundOn ? volume : 0f;

    /// <summary>
    /// Distances of 0 and 0 give a flat 2D source; any other pair, such as 10 and 25, gives a fully
    /// positional one.
    /// </summary>
    public static AudioSource NewAudioSource(GameObject go, string audioName, float minDistance, float maxDistance, float volume,
        AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var child = new GameObject(audioName);
        child.transform.SetParent(go.transform, false);
        var source = child.AddComponent(new AudioSource
        {
            playOnAwake = false,
            priority = 1,
            minDistance = minDistance,
            maxDistance = maxDistance,
            volume = volume,
            clip = audioClip,
            loop = loop,
            dopplerLevel = 0.5f,
            spatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f,
        }) as AudioSource ?? throw new InvalidOperationException("audio source");

        if (playNow)
        {
            source.playOnAwake = true;
            source.Play();
        }
        // The child goes after one clip length, counted from now, or with no delay when there is
        // no clip.
        if (destroyAfterFinished)
            GameObject.Destroy(child, audioClip != null ? audioClip.length : 0f);

        var holder = go.transform.Find(HolderName);
        if (holder == null)
        {
            holder = new GameObject(HolderName).transform;
            holder.SetParent(go.transform, false);
        }
        // Keeps the world pose, so the source stays at the car object's origin wherever the holder
        // sits.
        child.transform.SetParent(holder, true);
        return source;
    }

    public static void NewHighPassFilter(AudioSource? source, float freq, float level)
    {
        if (source == null) return;
        source.gameObject.AddComponent(new AudioHighPassFilter { cutoffFrequency = freq, highpassResonanceQ = level });
    }
}
