using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Audio;

/// <summary>
/// One playing sound in the mixer: a source's clip, one of its one-shots, or a free one-shot from the pool.
/// Pooled; all fields are main-loop state.
/// </summary>
internal sealed class AudioVoice
{
    public AudioSource? Source;
    public AudioClip? Clip;
    public bool OneShot;
    public bool Paused;
    public bool Finished;
    /// <summary>Stopped: fades out over one block, then finishes.</summary>
    public bool Stopping;
    /// <summary>This block fades to silence (paused, stopping or the listener is paused).</summary>
    public bool Silencing;
    /// <summary>Read position in clip sample frames (fractional).</summary>
    public double Position;
    public float VolumeScale = 1f;

    // settings of free one-shots (sources supply their own)
    public Transform? Follow;
    public Vector3 FixedPosition;
    public float Volume = 1f, Pitch = 1f, SpatialBlend, MinDistance = 1f, MaxDistance = 500f, DopplerLevel = 1f;
    public int Priority = 128;

    // gains applied at the end of the last mixed block, so the next block ramps from them
    public float GainL, GainR;
    public bool HasGain;
    public bool Audible, Skip;
    public bool IgnorePause;
    // this block's targets, worked out before mixing
    public float TargetL, TargetR;
    public double Step;

    // velocity estimate for doppler
    public Vector3 LastPosition, Velocity;
    public bool HasLastPosition;

    public HighPassState Filter;

    public void Reset()
    {
        Source = null; Clip = null; OneShot = false; Paused = false; Finished = false; Stopping = false; Silencing = false; Position = 0; VolumeScale = 1f;
        Follow = null; FixedPosition = default; Volume = 1f; Pitch = 1f; SpatialBlend = 0f; MinDistance = 1f; MaxDistance = 500f;
        DopplerLevel = 1f; Priority = 128; GainL = GainR = 0f; HasGain = false; Audible = false; Skip = false; IgnorePause = false;
        TargetL = TargetR = 0f; Step = 0;
        LastPosition = default; Velocity = default; HasLastPosition = false; Filter = default;
    }

    /// <summary>World position of the sound now.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            if (Source != null && Source.IsAlive) return Source.transform.position;
            if (Follow != null && Follow.IsAlive) return Follow.position;
            return FixedPosition;
        }
    }
}
