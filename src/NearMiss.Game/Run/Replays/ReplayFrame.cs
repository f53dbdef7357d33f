using NearMiss.Game.Vehicle;

namespace NearMiss.Game.Run.Replays;

/// <summary>One recorded frame: its unscaled length and time scale, the driver's command, and a check on the state it left.</summary>
public struct ReplayFrame
{
    /// <summary>Unscaled seconds, as the engine took them.</summary>
    public float frameTime;
    /// <summary>The time scale the frame ran at (0 while paused or while an advert plays).</summary>
    public float timeScale;
    public DriverCommand command;
    /// <summary><see cref="StateChecksum"/> of the car and the run at the end of the frame.</summary>
    public ushort checksum;
}
