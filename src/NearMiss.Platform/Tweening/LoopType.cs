namespace NearMiss.Platform.Tweening;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Runs back towards the start value, then forward again.</summary>
    PingPong,
}
