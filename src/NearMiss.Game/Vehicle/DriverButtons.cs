namespace NearMiss.Game.Vehicle;

/// <summary>
/// The buttons of a <see cref="DriverCommand"/>: the car's (held or pressed this frame) and the run's own choices
/// (camera, pause, the revive offer, a key that cuts the look at the wreck short). The values are stored in replays.
/// </summary>
[Flags]
public enum DriverButtons : uint
{
    None = 0,
    /// <summary>Horn and high beams (the fitted siren while it is switched on), held.</summary>
    Horn = 1 << 0,
    /// <summary>Neutral, held.</summary>
    Neutral = 1 << 1,
    LowBeams = 1 << 2,
    StartEngine = 1 << 3,
    LeftIndicator = 1 << 4,
    RightIndicator = 1 << 5,
    Hazards = 1 << 6,
    GearUp = 1 << 7,
    GearDown = 1 << 8,
    /// <summary>The camera's next view.</summary>
    Camera = 1 << 9,
    /// <summary>Pause or resume, at the end of the frame.</summary>
    Pause = 1 << 10,
    /// <summary>A key went down (it skips the look at the wreck).</summary>
    AnyKey = 1 << 11,
    /// <summary>A game-over request asked whether a revive may be offered …</summary>
    ReviveAsked = 1 << 12,
    /// <summary>… and one was (a video was ready).</summary>
    ReviveOffered = 1 << 13,
    /// <summary>The offer was taken by a video (at the end of the frame).</summary>
    ReviveVideo = 1 << 14,
    /// <summary>The offer was taken for cash.</summary>
    ReviveCash = 1 << 15,
    /// <summary>The offer was declined or ran out: the run ends.</summary>
    ReviveDecline = 1 << 16,

    /// <summary>The buttons the car itself reads.</summary>
    CarButtons = Horn | Neutral | LowBeams | StartEngine | LeftIndicator | RightIndicator | Hazards | GearUp | GearDown,
}
