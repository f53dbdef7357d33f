using System.Collections;
using System.Numerics;
using NearMiss.Game.Progression;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run;

/// <summary>
/// Sits on every drivable player car: measures what a run rewards (distance, score, high-speed and oncoming-lane
/// time, near misses and their combo), runs Time Attack and the Bomb, keeps the car on the road, and decides when a
/// crash ends the run. Speeds in km/h, distance in km, times in seconds of game time.
/// </summary>
public class PlayerHandler : Component
{
    public delegate void PlayerSpawnedHandler(PlayerHandler player);
    public delegate void NearMissHandler(PlayerHandler player, int score, Side side);
    public delegate void PlayerDiedHandler(PlayerHandler player);

    public static event PlayerSpawnedHandler? OnPlayerSpawned;
    public static event NearMissHandler? OnNearMiss;
    public static event PlayerDiedHandler? OnPlayerDied;

    public const float NearMissRayLength = 2f;
    public const float HighBeamRayLength = 40f;
    public const float ComboWindow = 2f;
    public const float BombArmingSpeed = 80f;

    public CarController? carController;
    public RoadPooling? roadPooling;
    public Rigidbody? rigid;
    public bool gameOver;
    public float score;
    public float timeLeft = 100f;
    public int combo;
    public int maxCombo;
    public float speed;
    /// <summary>Kilometres driven.</summary>
    public float distance;
    public float highSpeedCurrent;
    public float highSpeedTotal;
    public float opposideDirectionCurrent;
    public float opposideDirectionTotal;
    public Vector3 previousPosition;
    public string? currentTrafficCarNameLeft;
    public string? currentTrafficCarNameRight;
    public int nearMisses;
    public float comboTime;
    public bool bombTriggered;
    public float bombHealth = 100f;

    /// <summary>Highest speed of the run, km/h (for the run report).</summary>
    public float speedMax;

    /// <summary>Why the run ended; null while it goes on.</summary>
    public RunEndReason? endReason { get; private set; }
    /// <summary>Seconds the sparks of a run-ending crash keep flying from the wreck.</summary>
    public const float WreckSparkSeconds = 1.3f;
    /// <summary>Traffic this far behind and ahead of a revived car (m) is sent up the road.</summary>
    public const float ReviveClearBehind = 40f;
    public const float ReviveClearAhead = 100f;

    private bool _inRun;
    // a revive offer is on its way or on screen: further game-over requests wait for its answer
    private bool _reviveOfferPending;
    // what the pending game-over request was for (the revive offer's decline ends the run for it)
    private RunEndReason? _requestedEnd;

    public bool gameStarted => GamePlayHandler.Instance is { } h && h.gameStarted;
    public float minimumSpeedForGainScore => TrafkoProperties.Instance._minimumSpeedForGainScore;
    public float minimumSpeedForHighSpeed => TrafkoProperties.Instance._minimumSpeedForHighSpeed;

    /// <summary>True while a game-over request waits for the revive offer to be answered.</summary>
    public bool reviveOfferPending => _reviveOfferPending;

    private static Mode RunMode => GamePlayHandler.Instance?.mode ?? Mode.OneWay;

    protected override void Awake()
    {
        // outside a race scene (the car on show in the garage) there is nothing to measure
        if (GamePlayHandler.Instance == null)
        {
            enabled = false;
            return;
        }
        _inRun = true;
        carController = GetComponentInParent<CarController>() ?? GetComponentInChildren<CarController>();
        roadPooling = FindObjectOfType<RoadPooling>();
        rigid = GetComponentInParent<Rigidbody>();
        // the Bomb's explosion is made with the car and waits hidden, so the end of the run creates nothing
        if (GamePlayHandler.Instance.mode == Mode.Bomb && TrafkoProperties.Instance.explosionEffect is { } boom)
        {
            _explosion = Instantiate(boom);
            _explosion.SetActive(false);
        }
    }

    private GameObject? _explosion;

    private void Explode(TrafkoProperties settings)
    {
        if (_explosion != null && !_explosion.IsDestroyed)
        {
            _explosion.transform.SetPositionAndRotation(transform.position, transform.rotation);
            _explosion.SetActive(true);
            _explosion = null;
        }
        else if (settings.explosionEffect != null) Instantiate(settings.explosionEffect, transform.position, transform.rotation);
    }

    protected override void OnEnable()
    {
        if (!_inRun) return;
        OnPlayerSpawned?.Invoke(this);
        if (carController != null && !carController.engineRunning) carController.StartEngine();
    }

    protected override void Update()
    {
        if (gameOver || !gameStarted) return;
        float dt = Time.deltaTime;
        var mode = RunMode;
        var settings = TrafkoProperties.Instance;
        float gainScore = settings._minimumSpeedForGainScore;
        float highSpeed = settings._minimumSpeedForHighSpeed;

        speed = carController != null ? carController.speed : 0f;
        if (speed > speedMax) speedMax = speed;

        Vector3 position = transform.position;
        distance += Vector3.Distance(previousPosition, position) / 1000f;
        previousPosition = position;

        if (speed >= gainScore) score += speed * dt * 0.05f;

        if (speed >= highSpeed) { highSpeedCurrent += dt; highSpeedTotal += dt; }
        else highSpeedCurrent = 0f;

        if (speed >= 0.5f * highSpeed && position.X <= 0f && mode == Mode.TwoWay)
        {
            opposideDirectionCurrent += dt;
            opposideDirectionTotal += dt;
        }
        else opposideDirectionCurrent = 0f;

        if (mode == Mode.TimeAttack)
        {
            timeLeft -= dt;
            if (timeLeft < 0f)
            {
                timeLeft = 0f;
                GameOver(RunEndReason.TimeUp);
            }
        }

        comboTime += dt;

        if (mode == Mode.Bomb) BombStep(dt, settings);

        if (comboTime >= ComboWindow) combo = 0;

        CheckRecovery();

        var profile = ProfileManager.MyProfile;
        profile.SetTopSpeed((int)speed);
        profile.SetTotalPointSingleRun((int)score);
    }

    private void BombStep(float dt, TrafkoProperties settings)
    {
        if (speed > BombArmingSpeed)
        {
            if (!bombTriggered) bombTriggered = true;
            else bombHealth += 5f * dt;
        }
        else if (bombTriggered) bombHealth -= 10f * dt;
        bombHealth = Mathf.Clamp(bombHealth, 0f, 100f);

        if (bombHealth <= 0f && !gameOver && !_reviveOfferPending)
        {
            Explode(settings);
            Freeze();
            GameOver(RunEndReason.Bomb);
        }
    }

    /// <summary>A car that stopped, left the road sideways or fell is dropped 10 m ahead on the centre line at 36 km/h.</summary>
    private void CheckRecovery()
    {
        if (roadPooling == null || rigid == null || rigid.isKinematic || !gameStarted) return;
        Vector3 p = transform.position;
        if (speed >= 5f && MathF.Abs(p.X) <= 10f && MathF.Abs(p.Y) <= 10f) return;
        var at = new Vector3(0f, 2f, p.Z + 10f);
        transform.SetPositionAndRotation(at, Quaternion.Identity);
        rigid.angularVelocity = Vector3.Zero;
        rigid.velocity = new Vector3(0f, 0f, 10f);
    }

    protected override void FixedUpdate()
    {
        if (gameOver || !gameStarted) return;
        int mask = TrafkoProperties.Instance.trafficCarsLayer;
        float gainScore = minimumSpeedForGainScore;
        Transform origin = carController?.COM ?? transform;
        Vector3 from = origin.position;
        Vector3 right = transform.right;

        string? hitLeft = TrafficAlongside(from, -right, NearMissRayLength, mask, out _);
        if (hitLeft != null) currentTrafficCarNameLeft = hitLeft;
        else
        {
            if (currentTrafficCarNameLeft != null && speed > gainScore) NearMiss(Side.Left);
            currentTrafficCarNameLeft = null;
        }

        string? hitRight = TrafficAlongside(from, right, NearMissRayLength, mask, out _);
        if (hitRight != null) currentTrafficCarNameRight = hitRight;
        else
        {
            if (currentTrafficCarNameRight != null && speed > gainScore) NearMiss(Side.Right);
            currentTrafficCarNameRight = null;
        }

        // the flash (the horn held) asks the car ahead to change lanes: the long ray only while it is on
        if (carController != null && carController.highBeamHeadLightsOn
            && TrafficAlongside(from, transform.forward, HighBeamRayLength, mask, out var ahead) != null)
            ahead?.SendMessage("ChangeLines");
    }

    /// <summary>Name of the traffic body the ray hits (null for nothing or a trigger).</summary>
    private static string? TrafficAlongside(Vector3 from, Vector3 direction, float length, int mask, out GameObject? hitObject)
    {
        hitObject = null;
        if (!Physics.Raycast(from, direction, out var hit, length, mask) || hit.collider == null || hit.collider.isTrigger) return null;
        hitObject = hit.root;
        return hitObject?.name;
    }

    private void NearMiss(Side side)
    {
        nearMisses += 1;
        comboTime = 0f;
        combo += 1;
        if (maxCombo <= combo) maxCombo = combo;

        float points = ComboPoints(combo);
        score += points;
        OnNearMiss?.Invoke(this, (int)points, side);

        if (side != Side.Left) return;
        var profile = ProfileManager.MyProfile;
        if (speed >= 200f)
        {
            profile.SetTotalNearMissSingleRun120();
            profile.SetTotalNearMissSingleRun160();
            profile.SetTotalNearMissSingleRun200();
        }
        else if (speed >= 160f)
        {
            profile.SetTotalNearMissSingleRun120();
            profile.SetTotalNearMissSingleRun160();
        }
        else if (speed >= 120f) profile.SetTotalNearMissSingleRun120();
        profile.SetTotalNearMissSingleRun();
    }

    /// <summary>Points of a near miss at this combo: 100 × combo / 1.5, at least 100 and at most 2000.</summary>
    public static float ComboPoints(int combo) => Mathf.Clamp(combo / 1.5f, 1f, 20f) * 100f;

    protected override void OnCollisionEnter(Collision collision)
    {
        combo = 0;
        if (gameOver) return;
        float impact = collision.relativeVelocity.magnitude;
        var other = collision.gameObject;
        if (other == null || impact < TrafkoProperties.Instance._minimumCollisionForGameOver) return;
        if ((1 << other.layer) != (int)TrafkoProperties.Instance.trafficCarsLayer) return;

        if (RunMode == Mode.Bomb) bombHealth -= 0.5f * impact;
        else
        {
            Freeze();
            // the wreck grinds on: its sparks fly through the moment the camera holds on it
            carController?.SparkWreck(WreckSparkSeconds);
            GameOver(RunEndReason.Crash);
        }
    }

    private void Freeze()
    {
        if (rigid != null) rigid.isKinematic = true;
    }

    /// <summary>
    /// A crash, the Time Attack timer or the Bomb asks to end the run: a revive is offered first when one is allowed
    /// and a video is ready. While an offer is pending, further requests are ignored until it is answered.
    /// </summary>
    public void GameOver(RunEndReason reason = RunEndReason.Crash)
    {
        if (gameOver || _reviveOfferPending) return;
        _requestedEnd = reason;
        var gm = GameManager.Instance;
        bool offer = !gm.IsRevived && RunMode != Mode.Bomb && AdsManager.Instance.IsRewardVideoLoaded();
        // whether a video was ready is the world outside the run: a replay takes the recorded answer
        if (CommandChannel.Active is { } channel) offer = channel.ReviveOffered(offer);
        if (offer)
        {
            _reviveOfferPending = true;
            StartRoutine(ReviveRoutine());
            return;
        }
        EndGame();
    }

    private static readonly WaitForSeconds s_reviveWait = new(1f);

    private IEnumerator ReviveRoutine()
    {
        yield return s_reviveWait;
        var run = GamePlayHandler.Instance;
        if (run == null) { EndGame(); yield break; }
        run.ShowReviveOption(Revive, EndGame);
    }

    /// <summary>
    /// Ends the run for this car (no revive is offered): for the game-over request that is pending, else because the
    /// run's time is up (the campaign's end).
    /// </summary>
    public void EndGame()
    {
        _reviveOfferPending = false;
        if (gameOver) return;
        endReason = _requestedEnd ?? RunEndReason.TimeUp;
        OnPlayerDied?.Invoke(this);
        gameOver = true;
        if (carController != null)
        {
            carController.canControl = false;
            carController.engineRunning = false;
        }
        var gm = GameManager.Instance;
        if (gm.playMode == PlayMode.CAMPAIGN && !(CampaignModeManager.Instance?.DoneQuest() ?? false))
            AnalysticManager.Instance.LogLoseLevel(ProfileManager.MyProfile.selectedLevel);
    }

    /// <summary>Undoes a crash: the car is released, stood up and lifted; the run's figures go on.</summary>
    public void Revive()
    {
        _reviveOfferPending = false;
        // a late answer after the run already ended must not bring the car back
        if (gameOver) return;
        _requestedEnd = null;
        if (carController != null) carController.Revive();
        // the revived car comes down on the centre line at recovery speed: traffic left beside or behind it would
        // run into it before it lands, so the road around it is cleared
        TrafficPooling.Instance?.ClearAround(transform.position.Z, ReviveClearBehind, ReviveClearAhead);
    }
}
