using System.Collections;
using System.Numerics;
using NearMiss.Game.Progression;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>
/// The fortune wheel of the main menu: twelve equal sectors. A spin (after a watched video) turns the wheel five
/// times clockwise plus the drawn sector over four seconds of game time, easing in and out (smootherstep), and
/// pays the sector's cash prize with a half-second count. The spin and close buttons are off while it turns.
/// </summary>
public sealed class FortuneWheelManager : Component
{
    public const float SpinSeconds = 4f;
    public const float FullTurns = 1800f;
    public const float CountSeconds = 0.5f;
    public const float DeltaSeconds = 1f;

    private static readonly float[] s_sectorAngles = [30, 60, 90, 120, 150, 180, 210, 240, 270, 300, 330, 360];

    private static FortuneWheelManager? _instance;
    private static Engine? s_engine;

    public Button? TurnButton;
    public Button? ButtonClose;
    /// <summary>The wheel, turned about its z axis (degrees; negative turns clockwise).</summary>
    public Transform? Circle;
    public Text? CoinsDeltaText;
    public Text? CurrentCoinsText;
    public int CurrentCoinsAmount;
    public int PreviousCoinsAmount;

    private bool _isStarted;
    private readonly float[] _sectorsAngles = new float[12];
    private float _finalAngle;
    private float _startAngle;
    private float _currentLerpRotationTime;

    /// <summary>The wheel of the loaded scenes, or null.</summary>
    public static FortuneWheelManager? Instance
    {
        get
        {
            if (_instance != null && s_engine == Engine.Current && _instance.IsAlive) return _instance;
            if (Engine.Current == null) return null;
            _instance = FindObjectOfType<FortuneWheelManager>();
            s_engine = Engine.Current;
            return _instance;
        }
    }

    /// <summary>A spin is in progress.</summary>
    public bool IsSpinning => _isStarted;
    /// <summary>The angle the current spin ends on (degrees, negative).</summary>
    public float FinalAngle => _finalAngle;
    /// <summary>Where the wheel rests between spins, in (−360, 0].</summary>
    public float StartAngle => _startAngle;

    protected override void Awake()
    {
        _instance = this;
        s_engine = Engine.Current;
        ReadCash();
    }

    protected override void OnEnable()
    {
        // opened again later: the shop or a run may have changed the balance meanwhile
        if (!_isStarted) ReadCash();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void ReadCash()
    {
        CurrentCoinsAmount = PreviousCoinsAmount = ProfileManager.MyProfile.cash;
        CurrentCoinsText?.SetNumber(CurrentCoinsAmount, groupDigits: true);
    }

    /// <summary>Starts a spin (it costs nothing: a watched video pays for it). During a spin it starts over.</summary>
    public void TurnWheel() => TurnWheelAt(Rng.Gameplay.Range(0, s_sectorAngles.Length));

    /// <summary>Starts a spin that stops on sector <paramref name="index"/> (0–11).</summary>
    public void TurnWheelAt(int index)
    {
        _currentLerpRotationTime = 0f;
        Array.Copy(s_sectorAngles, _sectorsAngles, s_sectorAngles.Length);
        float drawn = _sectorsAngles[Math.Clamp(index, 0, _sectorsAngles.Length - 1)];
        _isStarted = true;
        PreviousCoinsAmount = CurrentCoinsAmount;
        _finalAngle = -(drawn + FullTurns);
        StartRoutine(HideCoinsDelta());
        StartRoutine(UpdateCoinsAmount());
    }

    protected override void Update()
    {
        bool idle = !_isStarted;
        if (TurnButton != null) TurnButton.interactable = idle;
        if (ButtonClose != null) ButtonClose.interactable = idle;
        if (!_isStarted) return;

        _currentLerpRotationTime += Time.deltaTime;
        if (_currentLerpRotationTime > SpinSeconds)
        {
            _isStarted = false;
            _currentLerpRotationTime = SpinSeconds;
            _startAngle = _finalAngle % 360f;
            GiveAwardByAngle();
            StartRoutine(HideCoinsDelta());
        }
        float x = Mathf.Clamp01(_currentLerpRotationTime / SpinSeconds);
        float r = _startAngle + (_finalAngle - _startAngle) * Smootherstep(x);
        if (Circle != null) Circle.localRotation = Quaternion.Euler(0f, 0f, r);
    }

    /// <summary>Zero speed at both ends: x³(x(6x − 15) + 10).</summary>
    public static float Smootherstep(float x) => x * x * x * (x * (6f * x - 15f) + 10f);

    /// <summary>The prize of a rest angle (whole degrees); an angle off the table pays 1500.</summary>
    public static int PrizeForAngle(int restAngle) => restAngle switch
    {
        -30 => 500,
        -60 => 1500,
        -90 => 3500,
        -120 => 500,
        -150 => 1000,
        -180 => 4500,
        -210 => 500,
        -240 => 1500,
        -270 => 2500,
        -300 => 500,
        -330 => 1000,
        0 => 5000,
        _ => 1500,
    };

    /// <summary>The prize of the sector drawn at <paramref name="index"/> (0–11).</summary>
    public static int PrizeOfSector(int index) => PrizeForAngle((int)(-(s_sectorAngles[Math.Clamp(index, 0, 11)] % 360f)));

    public void GiveAwardByAngle() => RewardCoins(PrizeForAngle((int)_startAngle));

    public void RewardCoins(int awardCoins)
    {
        CurrentCoinsAmount += awardCoins;
        if (CoinsDeltaText != null)
        {
            CoinsDeltaText.SetNumber(awardCoins, "+");
            CoinsDeltaText.gameObject.SetActive(true);
        }
        StartRoutine(UpdateCoinsAmount());
        ProfileManager.MyProfile.AddCash(awardCoins);
    }

    private IEnumerator HideCoinsDelta()
    {
        yield return new WaitForSeconds(DeltaSeconds);
        if (CoinsDeltaText != null) CoinsDeltaText.gameObject.SetActive(false);
    }

    private IEnumerator UpdateCoinsAmount()
    {
        float elapsed = 0f;
        while (elapsed < CountSeconds)
        {
            long shown = (long)MathF.Floor(PreviousCoinsAmount + (CurrentCoinsAmount - PreviousCoinsAmount) * MathF.Min(elapsed * 2f, 1f));
            CurrentCoinsText?.SetNumber(shown, groupDigits: true);
            elapsed += Time.deltaTime;
            yield return new WaitForEndOfFrame();
        }
        PreviousCoinsAmount = CurrentCoinsAmount;
        CurrentCoinsText?.SetNumber(CurrentCoinsAmount, groupDigits: true);
    }
}
