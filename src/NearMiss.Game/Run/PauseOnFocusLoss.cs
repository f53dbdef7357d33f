using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Run;

/// <summary>
/// Pauses the run when the window loses focus or is minimised, as the pause key would (only while the car can be
/// driven and the run is not already paused); the player resumes from the pause menu. Off in the options, the
/// run goes on in the background.
/// </summary>
public sealed class PauseOnFocusLoss : Component
{
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !PlayerOptions.PauseOnFocusLoss) return;
        var run = GamePlayHandler.Instance;
        if (run != null && run.CanTogglePause && !run.paused) run.Paused();
    }
}
