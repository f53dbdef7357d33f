/*
 * Start clones a hidden template text into the ring, and near-miss events, heard only while the
 * component is enabled, reach DisplayScore, which places the next copy, makes it opaque and plays
 * the sound. Update then lifts and fades the whole ring each frame, but holds the copy at index
 * opaque until timer runs out. The two methods share index and timer, so a new near miss releases
 * the previous text to fade at once.
 */
using System.Numerics;
using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>
/// Floats the "+points" of each near miss up from beside the car, on the side it happened. A fixed ring of ten texts
/// is reused in turn, so a run creates none.
/// </summary>
public class DynamicScoreDisplayer : Component
{
    public const int Copies = 10;
    public const float SideOffset = 75f;
    public const float RiseSpeed = 75f;

    public Text? scoreText;
    public Text[] scoreTexts = Array.Empty<Text>();
    public int index;
    public float lifeTime = 1f;
    public float timer;
    public Vector2 defPos;
    public AudioClip? nearMissSound;

    public static DynamicScoreDisplayer? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a later instance that has taken
        // over stays registered.
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => PlayerHandler.OnNearMiss += OnNearMiss;

    protected override void OnDisable() => PlayerHandler.OnNearMiss -= OnNearMiss;

    protected override void Start()
    {
        nearMissSound ??= TrafkoProperties.Instance.nearMissAudioClip;
        // Without a template the ring stays empty, and DisplayScore then returns before showing or
        // playing anything.
        if (scoreText == null) return;
        scoreText.gameObject.SetActive(false);
        scoreTexts = new Text[Copies];
        for (int i = 0; i < Copies; i++)
        {
            var copy = CopyOf(scoreText, scoreText.name + " " + i);
            copy.color = Transparent(copy.color);
            scoreTexts[i] = copy;
        }
        index = Copies - 1; // the first near miss takes the first copy
        timer = 0f;
        // Read before Update starts moving the copies, this is the resting place each reuse starts
        // from.
        defPos = scoreTexts[0].rectTransform.anchoredPosition;
    }

    private void OnNearMiss(PlayerHandler player, int score, Side side)
    {
        if (!IsAlive) return;
        float offset = side switch { Side.Left => -SideOffset, Side.Right => SideOffset, _ => 0f };
        DisplayScore(score, offset);
    }

    /// <summary>Shows "+score" on the next text of the ring, shifted sideways by <paramref name="offset"/> UI units.</summary>
    public void DisplayScore(int score, float offset)
    {
        if (scoreTexts.Length == 0) return;
        // Advances before use and wraps: from 9 the next is (9 + 1) % 10 = 0. An eleventh near
        // miss takes over the oldest text.
        index = (index + 1) % scoreTexts.Length;
        var text = scoreTexts[index];
        text.SetNumber(score, "+");
        // Sets the position afresh because Update keeps lifting idle, transparent copies too.
        text.rectTransform.anchoredPosition = defPos + new Vector2(offset, 0f);
        text.color = Opaque(text.color);
        timer = lifeTime;
        RunSounds.PlayOnce(nearMissSound);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        timer = Mathf.Clamp(timer - dt, 0f, lifeTime);
        float fade = 10f * dt;
        for (int i = 0; i < scoreTexts.Length; i++)
        {
            var t = scoreTexts[i];
            var rt = t.rectTransform;
            rt.anchoredPosition += new Vector2(0f, RiseSpeed * dt);
            var c = t.color;
            // Closes a fraction of the gap to 0 each frame: with dt 0.02 the factor is 0.2, so
            // alpha goes 1, 0.8, 0.64.
            c.a = Mathf.Lerp(c.a, 0f, fade);
            t.color = c;
        }
        // Runs after the loop to undo this frame's fade on the newest text; with a lifeTime of 1
        // it rises about 75 units before fading.
        if (timer > 0f && scoreTexts.Length > 0) scoreTexts[index].color = Opaque(scoreTexts[index].color);
    }

    private static Color Transparent(Color c) { c.a = 0f; return c; }
    private static Color Opaque(Color c) { c.a = 1f; return c; }

    // a sibling copy of the template text: same layout, style and shadow
    private static Text CopyOf(Text template, string name)
    {
        var go = new GameObject(name);
        go.layer = template.gameObject.layer;
        go.transform.SetParent(template.transform.parent, false);
        var src = template.rectTransform;
        var rt = go.AddComponent<RectTransform>();
        // Anchors and pivot must match the template's, since anchoredPosition and sizeDelta are
        // measured relative to them.
        rt.anchorMin = src.anchorMin; rt.anchorMax = src.anchorMax; rt.pivot = src.pivot;
        rt.anchoredPosition = src.anchoredPosition; rt.sizeDelta = src.sizeDelta;
        var text = (Text)go.AddComponent(new Text
        {
            text = template.text,
            fontSize = template.fontSize,
            alignment = template.alignment,
            color = template.color,
            fontStyle = template.fontStyle,
            horizontalOverflow = template.horizontalOverflow,
            verticalOverflow = template.verticalOverflow,
            raycastTarget = false,
        });
        if (template.GetComponent<Shadow>() != null) go.AddComponent<Shadow>();
        return text;
    }
}
