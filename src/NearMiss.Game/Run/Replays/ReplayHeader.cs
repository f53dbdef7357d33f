namespace NearMiss.Game.Run.Replays;

/// <summary>
/// What fixes a recorded run besides its frames, and what it came to: the replay file's JSON header. Names are the
/// file format's; a reader ignores members it does not know.
/// </summary>
public sealed class ReplayHeader
{
    public const string FormatName = "NearMiss replay";
    public const int FormatVersion = 2;

    public string format = FormatName;
    public int version = FormatVersion;
    /// <summary>The simulation that recorded it (<see cref="SimulationVersion"/>): another one may play it differently.</summary>
    public string simulation = "";
    /// <summary>UTC, ISO 8601.</summary>
    public string recordedAt = "";
    /// <summary>The gameplay random stream's state when the run's scene began (32 hex digits).</summary>
    public string seed = "";
    /// <summary>The cosmetic stream's, for the same look.</summary>
    public string cosmeticSeed = "";
    /// <summary>The race scene's name ("4.Night").</summary>
    public string scene = "";
    /// <summary>"ENDLESS" or "CAMPAIGN".</summary>
    public string playMode = "";
    /// <summary>"OneWay", "TwoWay", "TimeAttack" or "Bomb".</summary>
    public string mode = "";
    /// <summary>Campaign level from 1; 0 for an endless run.</summary>
    public int level;
    /// <summary>Catalogue index of the chosen car.</summary>
    public int car;
    /// <summary>The driven car's object name (the prefix of its profile keys).</summary>
    public string carName = "";
    /// <summary>The car's stored modifications: its profile keys and their values as text.</summary>
    public Dictionary<string, string> mods = new();
    /// <summary>The profile's highest passed level (−1: none) when the run began: a level's reward is paid once.</summary>
    public int levelPassed = -1;
    /// <summary>The profile's cash when the run began.</summary>
    public int cash;
    /// <summary>The view the run started in: "chase", "top" or "bonnet".</summary>
    public string camera = "chase";
    public int frames;
    /// <summary>Seconds of game time from the scene's start to the run's end (the crash, the bomb, the time), or −1 when the recording ended first.</summary>
    public double endedAt = -1;
    /// <summary>Seconds of game time the frames cover.</summary>
    public double seconds;
    /// <summary>The run's figures when the recording ended.</summary>
    public RunFigures? run;
}
