namespace NearMiss.Platform.Audio;

/// <summary>How a 3-D source fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Gain = minDistance / distance, held at its maxDistance value beyond it (never reaches silence).</summary>
    Logarithmic = 0,
    /// <summary>Gain falls in a straight line from 1 at minDistance to 0 at maxDistance.</summary>
    Linear = 1,
}
