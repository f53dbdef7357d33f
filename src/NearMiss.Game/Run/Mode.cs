namespace NearMiss.Game.Run;

/// <summary>The endless mode a run is played in.</summary>
public enum Mode
{
    OneWay = 0,
    TwoWay = 1,
    TimeAttack = 2,
    Bomb = 3,
}
