using NearMiss.Game.Vehicle;
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform;

namespace NearMiss.Game.Run;

/// <summary>
/// Sits on every drivable player car: the run's figures and the three run events. Scoring, the timed modes and the
/// crash rules come with the highway run; for now it announces the spawn and ends the run on request.
/// </summary>
public class TX_PlayerHandler : Component
{
    public delegate void onPlayerSpawned(TX_PlayerHandler player);
    public delegate void onNearMiss(TX_PlayerHandler player, int score, Side side);
    public delegate void onPlayerDied(TX_PlayerHandler player);

    public static event onPlayerSpawned? OnPlayerSpawned;
    public static event onNearMiss? OnNearMiss;
    public static event onPlayerDied? OnPlayerDied;

    public VPX_CarControllerV3? carController;
    public TX_RoadPooling? roadPooling;
    public bool gameOver;
    public float score;
    public float timeLeft = 100f;
    public int combo;
    public int maxCombo;
    public float speed;
    /// <summary>Kilometres driven.</summary>
    public float distance;
    /// <summary>Highest speed of the run, km/h.</summary>
    public float speedMax;
    public float highSpeedCurrent;
    public float highSpeedTotal;
    public float opposideDirectionCurrent;
    public float opposideDirectionTotal;
    public int nearMisses;
    public float comboTime;
    public bool bombTriggered;
    public float bombHealth = 100f;

    public bool gameStarted => TX_GamePlayHandler.Instance is { } h && h.gameStarted;

    protected override void Awake()
    {
        carController = GetComponentInParent<VPX_CarControllerV3>() ?? GetComponentInChildren<VPX_CarControllerV3>();
        roadPooling = FindObjectOfType<TX_RoadPooling>();
    }

    protected override void OnEnable() => OnPlayerSpawned?.Invoke(this);

    /// <summary>Ends the run for this car (no revive is offered).</summary>
    public void EndGame()
    {
        if (gameOver) return;
        gameOver = true;
        if (carController != null) carController.canControl = false;
        OnPlayerDied?.Invoke(this);
    }

    /// <summary>Undoes a crash: the car is stood up again and the run goes on.</summary>
    public void Revive()
    {
        if (carController != null) carController.Revive();
    }

    /// <summary>Raises the near-miss event (scoring calls it).</summary>
    protected void RaiseNearMiss(int points, Side side) => OnNearMiss?.Invoke(this, points, side);
}
