using NearMiss.Platform.Prefs;
namespace NearMiss.Platform.Core;

/// <summary>Settings fixed when an engine is created.</summary>
public sealed class EngineOptions
{
    /// <summary>Fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>At most this many fixed steps per frame, so a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    /// <summary>Longest frame delta in seconds the game sees.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;
    /// <summary>Rethrow exceptions from components (headless tests) instead of logging them.</summary>
    public bool RethrowExceptions { get; set; }
    /// <summary>Seed of the gameplay random stream; the cosmetic stream is derived from it.</summary>
    public ulong Seed { get; set; } = 1;
    /// <summary>Folder of the player's data (preferences, log).</summary>
    public string? DataDirectory { get; set; }
    /// <summary>Another process owns the data folder (<see cref="DataFolderLock"/>): read it, never write to it.</summary>
    public bool DataFolderInUse { get; set; }
    /// <summary>
    /// No frame is ever shown (the program's headless runs): what only makes the picture skips its work, as in a
    /// frame that is fast-forwarded (<see cref="Application.isFastForwarding"/>). Tests leave it off, so what they
    /// look at still moves.
    /// </summary>
    public bool NothingShown { get; set; }
    /// <summary>Folder of the content files (settings data).</summary>
    public string? ContentDirectory { get; set; }
}
