using System.Collections;
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>
/// The in-run HUD: writes the player handler's figures 25 times a second and slides the combo, high-speed,
/// oncoming-lane and bomb badges in while they mean something. Its presence in a scene is what lets a car's player
/// handler score.
/// </summary>
public class UIDashboardDisplay : Component
{
    /// <summary>UI units a hidden badge waits beside its resting place.</summary>
    public const float BadgeHideOffset = 500f;
    public const float RefreshInterval = 0.04f;

    public PlayerHandler? handler;
    public Text? score;
    public Text? timeLeft;
    public Text? combo;
    public Text? speed;
    public Text? distance;
    public Text? highSpeed;
    public Text? oppositeDirection;
    public Slider? bombSlider;
    public Image? comboMImage;
    public Vector2 comboDefPos;
    public Image? highSpeedImage;
    public Vector2 highSpeedDefPos;
    public Image? oppositeDirectionImage;
    public Vector2 oppositeDirectionDefPos;
    public Image? timeAttackImage;
    /// <summary>The block holding the bomb bar (the bar itself when none is set).</summary>
    public RectTransform? bombRect;
    public Vector2 bombDefPos;

    private static readonly WaitForSeconds s_refreshWait = new(RefreshInterval);

    // last values written, in the units shown, so unchanged figures are not rewritten
    private long _score = long.MinValue, _speed = long.MinValue, _distance = long.MinValue, _combo = long.MinValue;
    private long _highSpeed = long.MinValue, _opposite = long.MinValue, _timeLeft = long.MinValue;
    private bool _placed;

    protected override void Awake()
    {
        comboMImage ??= BadgeOf(combo);
        highSpeedImage ??= BadgeOf(highSpeed);
        oppositeDirectionImage ??= BadgeOf(oppositeDirection);
        timeAttackImage ??= BadgeOf(timeLeft);
        bombRect ??= bombSlider?.GetComponent<RectTransform>();
        if (comboMImage != null) comboDefPos = comboMImage.rectTransform.anchoredPosition;
        if (highSpeedImage != null) highSpeedDefPos = highSpeedImage.rectTransform.anchoredPosition;
        if (oppositeDirectionImage != null) oppositeDirectionDefPos = oppositeDirectionImage.rectTransform.anchoredPosition;
        if (bombRect != null) bombDefPos = bombRect.anchoredPosition;
    }

    protected override void OnEnable()
    {
        PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;
        handler ??= FindObjectOfType<PlayerHandler>();
        StartRoutine(Refresh());
    }

    protected override void OnDisable() => PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;

    private void OnPlayerSpawned(PlayerHandler player)
    {
        if (IsAlive) handler = player;
    }

    // the nearest image above a text is its badge
    private static Image? BadgeOf(Text? text)
    {
        for (var p = text?.transform.parent; p != null; p = p.parent)
        {
            var img = p.gameObject.GetComponent<Image>();
            if (img != null) return img;
        }
        return null;
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            WriteFigures();
            yield return s_refreshWait;
        }
    }

    /// <summary>Writes the handler's figures into the texts (only those whose shown value changed).</summary>
    public void WriteFigures()
    {
        var h = handler;
        if (h == null || !h.IsAlive) return;
        // whole points, cut as the results panel and the stored score cut them
        Write(score, ref _score, MathF.Floor(h.score), 0);
        Write(speed, ref _speed, h.speed, 0);
        Write(distance, ref _distance, h.distance, 2);
        Write(highSpeed, ref _highSpeed, h.highSpeedCurrent, 1);
        Write(oppositeDirection, ref _opposite, h.opposideDirectionCurrent, 1);
        Write(timeLeft, ref _timeLeft, h.timeLeft, 1);
        if (combo != null && h.combo != _combo)
        {
            _combo = h.combo;
            combo.SetNumber(h.combo);
        }
        if (bombSlider != null && Mode() == Run.Mode.Bomb) bombSlider.value = h.bombHealth / 100f;
    }

    private static void Write(Text? text, ref long shown, float value, int decimals)
    {
        if (text == null) return;
        double scale = decimals switch { 0 => 1.0, 1 => 10.0, _ => 100.0 };
        long q = (long)Math.Round(value * scale, MidpointRounding.AwayFromZero);
        if (q == shown) return;
        shown = q;
        text.SetNumber(q / scale, decimals);
    }

    private static Mode Mode() => GamePlayHandler.Instance?.mode ?? Run.Mode.OneWay;

    protected override void Update()
    {
        var h = handler;
        var mode = Mode();
        if (!_placed)
        {
            // badges start hidden, so the first frames do not flash them in the middle of the screen
            _placed = true;
            Place(comboMImage, comboDefPos, -BadgeHideOffset);
            Place(highSpeedImage, highSpeedDefPos, BadgeHideOffset);
            Place(oppositeDirectionImage, oppositeDirectionDefPos, -BadgeHideOffset);
            Place(bombRect, bombDefPos, -BadgeHideOffset);
        }
        float s = Mathf.Clamp01(5f * Time.deltaTime);
        Slide(comboMImage, comboDefPos, h != null && h.combo >= 2, -BadgeHideOffset, s);
        Slide(highSpeedImage, highSpeedDefPos, h != null && h.highSpeedCurrent > 0.1f, BadgeHideOffset, s);
        Slide(oppositeDirectionImage, oppositeDirectionDefPos, h != null && h.opposideDirectionCurrent > 0.1f, -BadgeHideOffset, s);
        Slide(bombRect, bombDefPos, h != null && h.bombTriggered, -BadgeHideOffset, s);

        bool timed = mode == Run.Mode.TimeAttack;
        if (timeAttackImage != null && timeAttackImage.gameObject.activeSelf != timed) timeAttackImage.gameObject.SetActive(timed);
        bool bomb = mode == Run.Mode.Bomb;
        var bombObject = bombRect != null ? bombRect.gameObject : bombSlider?.gameObject;
        if (bombObject != null && bombObject.activeSelf != bomb) bombObject.SetActive(bomb);
    }

    private static void Place(Component? badge, Vector2 rest, float hideOffset)
    {
        var rt = Rect(badge);
        if (rt != null) rt.anchoredPosition = rest + new Vector2(hideOffset, 0f);
    }

    private static void Slide(Component? badge, Vector2 rest, bool show, float hideOffset, float s)
    {
        var rt = Rect(badge);
        if (rt == null) return;
        var goal = show ? rest : rest + new Vector2(hideOffset, 0f);
        rt.anchoredPosition = Vector2.Lerp(rt.anchoredPosition, goal, s);
    }

    private static RectTransform? Rect(Component? c) => c switch
    {
        null => null,
        RectTransform r => r,
        Graphic g => g.rectTransform,
        _ => c.GetComponent<RectTransform>(),
    };
}
