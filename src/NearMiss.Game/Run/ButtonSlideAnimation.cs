using System.Numerics;
using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Run;

/// <summary>
/// Slides a results-panel label in from off-screen on "Animate", in real time (the scene is frozen by then), and then
/// starts the count of a number below it. Slides can be chained: one waits for <see cref="playWhenThisEnds"/>.
/// </summary>
public class ButtonSlideAnimation : Component
{
    /// <summary>UI units per second of real time.</summary>
    public const float SlideSpeed = 4000f;

    public SlideFrom slideFrom;
    public bool actWhenEnabled;
    public bool playSound = true;
    public RectTransform? getRect;
    public Vector2 originalPosition;
    public bool actNow;
    public bool endedAnimation;
    public ButtonSlideAnimation? playWhenThisEnds;
    public AudioSource? slidingAudioSource;

    private CountAnimation? _count;

    protected override void Awake()
    {
        getRect ??= GetComponent<RectTransform>();
        if (getRect == null) return;
        originalPosition = getRect.anchoredPosition;
        MoveOffScreen();
    }

    protected override void OnEnable()
    {
        if (!actWhenEnabled) return;
        MoveOffScreen();
        endedAnimation = false;
        Animate();
    }

    private void MoveOffScreen()
    {
        if (getRect == null) return;
        var p = originalPosition;
        getRect.anchoredPosition = slideFrom switch
        {
            SlideFrom.Left => new Vector2(-1000f, p.Y),
            SlideFrom.Right => new Vector2(1000f, p.Y),
            SlideFrom.Top => new Vector2(p.X, 500f),
            _ => new Vector2(p.X, -500f),
        };
    }

    /// <summary>Makes the slide's sound source now (the results panel asks at load, so the run's end makes none).</summary>
    public void Prepare() =>
        slidingAudioSource ??= RunSounds.SceneSource(TrafkoProperties.Instance.labelSlideAudioClip, 0.25f, loop: false);

    /// <summary>Starts the slide (the results panel broadcasts it by name).</summary>
    public void Animate()
    {
        slidingAudioSource ??= RunSounds.SceneSource(TrafkoProperties.Instance.labelSlideAudioClip, 0.25f, loop: false);
        actNow = true;
    }

    /// <summary>Lands the slide at once (the player skipped the results' animations).</summary>
    public void Finish()
    {
        if (getRect != null) getRect.anchoredPosition = originalPosition;
        slidingAudioSource?.Stop();
        actNow = true;
        endedAnimation = true;
        if (!actWhenEnabled) enabled = false;
    }

    protected override void Update()
    {
        if (!actNow || getRect == null) return;
        if (endedAnimation)
        {
            if (!actWhenEnabled) enabled = false;
            return;
        }
        if (playWhenThisEnds != null && playWhenThisEnds.IsAlive && !playWhenThisEnds.endedAnimation) return;
        if (playSound && slidingAudioSource != null && !slidingAudioSource.isPlaying) slidingAudioSource.Play();

        getRect.anchoredPosition = Vector2Towards(getRect.anchoredPosition, originalPosition, SlideSpeed * Time.unscaledDeltaTime);
        if (Vector2.Distance(getRect.anchoredPosition, originalPosition) > 0.05f) return;

        slidingAudioSource?.Stop();
        getRect.anchoredPosition = originalPosition;
        _count ??= GetComponentInChildren<CountAnimation>();
        if (_count != null)
        {
            if (!_count.actNow && !_count.endedAnimation) _count.Count();
        }
        else endedAnimation = true;
        if (endedAnimation && !actWhenEnabled) enabled = false;
    }

    private static Vector2 Vector2Towards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-6f ? to : from + d / len * maxStep;
    }
}
