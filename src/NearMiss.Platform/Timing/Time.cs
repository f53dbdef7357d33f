using NearMiss.Platform.Core;
namespace NearMiss.Platform.Timing;

/// <summary>
/// Frame timing of the running engine, in seconds. Scaled values stop when <see cref="timeScale"/> is 0;
/// unscaled and real time keep running. Main loop only.
/// </summary>
public static class Time
{
    private static Engine E => Engine.Require;

    /// <summary>Scaled duration of this frame (inside FixedUpdate: the fixed step).</summary>
    public static float deltaTime => E.InFixedStep ? E.FixedDeltaTime * E.TimeScale : E.DeltaTime;
    public static float unscaledDeltaTime => E.UnscaledDeltaTime;
    /// <summary>The fixed physics step (0.02 s by default).</summary>
    public static float fixedDeltaTime { get => E.FixedDeltaTime; set => E.FixedDeltaTime = value; }
    public static float timeScale { get => E.TimeScale; set => E.TimeScale = value; }
    /// <summary>Scaled time since start-up (inside FixedUpdate: the fixed time).</summary>
    public static float time => (float)(E.InFixedStep ? E.FixedTime : E.GameTime);
    public static float fixedTime => (float)E.FixedTime;
    public static float unscaledTime => (float)E.UnscaledTime;
    /// <summary>Real seconds since the engine started (virtual on the headless host).</summary>
    public static float realtimeSinceStartup => (float)E.RealTime;
    /// <summary>Scaled seconds since the active scene began (summed on its own, so equal however long the process has run).</summary>
    public static float timeSinceLevelLoad => (float)E.SceneTime;
    /// <summary>The time scale this frame's <see cref="deltaTime"/> was taken with (a change during the frame applies to the next).</summary>
    public static float frameTimeScale => E.FrameTimeScale;
    public static int frameCount => E.FrameCount;
    public static float smoothDeltaTime => E.SmoothDeltaTime;
    public static float maximumDeltaTime { get => E.MaximumDeltaTime; set => E.MaximumDeltaTime = value; }
}
