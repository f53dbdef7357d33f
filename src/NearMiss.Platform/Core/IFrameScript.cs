namespace NearMiss.Platform.Core;

/// <summary>
/// Hooks into every frame of an engine (<see cref="Engine.FrameScript"/>): a replay that plays recorded frames or a
/// recorder that writes them down. Main loop only; an exception is reported like a component's.
/// </summary>
public interface IFrameScript
{
    /// <summary>
    /// The unscaled length (seconds) of the frame about to run, given the one the host measured (desktop) or fixed
    /// (headless); a replay answers with the recorded length.
    /// </summary>
    float FrameTime(float measured);

    /// <summary>First thing in a frame, before its time is taken: a time scale set here applies to this frame.</summary>
    void FrameStarting();

    /// <summary>Last thing in a frame: after rendering and the end-of-frame routines, before destroyed objects go and a requested scene change happens.</summary>
    void FrameEnded();
}
