namespace NearMiss.Platform.Audio;

/// <summary>Which of the mixer's volume controls a sound follows besides the master volume.</summary>
public enum AudioGroup
{
    /// <summary>Engines, traffic, crashes, clicks: everything that is not music (and every one-shot without a source).</summary>
    Effects = 0,
    Music = 1,
}
