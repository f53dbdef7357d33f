namespace NearMiss.Game.Run;

/// <summary>Why a run ended.</summary>
public enum RunEndReason
{
    /// <summary>A hard hit on a traffic car.</summary>
    Crash = 0,
    /// <summary>The Bomb mode's charge ran out of health.</summary>
    Bomb = 1,
    /// <summary>The run's clock ran out (Time Attack, or the campaign's countdown and its grace).</summary>
    TimeUp = 2,
}
