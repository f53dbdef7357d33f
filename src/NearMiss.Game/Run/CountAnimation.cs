using System.Globalization;
using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>Counts a results-panel number up from 0 over fifty frames ("+1234"), after its slide has landed.</summary>
public class CountAnimation : Component
{
    public const int Frames = 50;

    public Text? text;
    public string originalText = "";
    public float originalValue;
    public float targetValue;
    public bool actNow;
    public bool endedAnimation;
    public AudioSource? countingAudioSource;

    protected override void Awake() => text ??= GetComponent<Text>();

    /// <summary>Takes the number the text shows (thousands separators and a decimal point allowed) and shows 0.</summary>
    public void GetNumber()
    {
        if (text == null) return;
        originalText = text.text;
        originalValue = Parse(originalText);
        targetValue = 0f;
        text.text = "0";
    }

    /// <summary>The number in a text such as "1,234" or "12.5"; 0 when there is none.</summary>
    public static float Parse(string s)
    {
        Span<char> digits = stackalloc char[Math.Min(s.Length, 64)];
        int n = 0;
        foreach (char c in s)
        {
            if (n == digits.Length) break;
            if (char.IsDigit(c) || c == '.' || (c == '-' && n == 0)) digits[n++] = c;
        }
        return float.TryParse(digits[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
    }

    /// <summary>Starts counting (the slide animation on this object calls it when it lands).</summary>
    /// <summary>Makes the count's sound source now (the results panel asks at load, so the run's end makes none).</summary>
    public void Prepare() =>
        countingAudioSource ??= RunSounds.SceneSource(TrafkoProperties.Instance.countingPointsAudioClip, 0.25f, loop: true);

    public void Count()
    {
        countingAudioSource ??= RunSounds.SceneSource(TrafkoProperties.Instance.countingPointsAudioClip, 0.25f, loop: true);
        if (countingAudioSource != null) countingAudioSource.loop = true;
        actNow = true;
    }

    /// <summary>Shows the final number at once (the player skipped the results' animations).</summary>
    public void Finish()
    {
        if (endedAnimation) return;
        countingAudioSource?.Stop();
        // before "GetNumber" the text still shows its own number
        if (originalText.Length > 0) text?.SetNumber(originalValue, 0, "+");
        targetValue = originalValue;
        actNow = true;
        endedAnimation = true;
        enabled = false;
    }

    protected override void Update()
    {
        if (!actNow || endedAnimation) return;
        if (countingAudioSource != null && !countingAudioSource.isPlaying) countingAudioSource.Play();
        targetValue = Mathf.MoveTowards(targetValue, originalValue, originalValue / Frames);
        text?.SetNumber(targetValue, 0, "+");
        if (originalValue - targetValue > 0.05f) return;

        countingAudioSource?.Stop();
        text?.SetNumber(originalValue, 0, "+");
        var slide = GetComponentInParent<ButtonSlideAnimation>();
        if (slide != null) slide.endedAnimation = true;
        endedAnimation = true;
        enabled = false;
    }
}
