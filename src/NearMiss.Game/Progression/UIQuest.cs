using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Tweening;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression;

/// <summary>
/// One campaign goal on the run screen: a progress text and a done mark that pops in when the goal is reached.
/// The four goal widgets differ only in which text they write to.
/// </summary>
public abstract class UIQuest : Component
{
    public const float PassPopSeconds = 0.5f;

    /// <summary>Shown (popping in) once the goal is reached.</summary>
    public GameObject? m_NotifyDone;

    /// <summary>The widget's progress text.</summary>
    protected abstract Text? QuestText { get; }

    protected override void Awake()
    {
        if (m_NotifyDone != null) m_NotifyDone.SetActive(false);
    }

    /// <summary>Puts the text into the widget.</summary>
    public void Fire(string text)
    {
        var t = QuestText;
        if (t != null) t.text = text;
    }

    /// <summary>Shows "value/goal" without allocating (the progress refresh runs twenty times a second).</summary>
    public void Fire(int value, int goal)
    {
        var t = QuestText;
        if (t == null) return;
        Span<char> buf = stackalloc char[24];
        value.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        buf[n++] = '/';
        goal.TryFormat(buf[n..], out int m, default, System.Globalization.CultureInfo.InvariantCulture);
        t.SetChars(buf[..(n + m)]);
    }

    /// <summary>Marks the goal done: green text and the done mark scaling up from nothing.</summary>
    public void SetPass()
    {
        var t = QuestText;
        if (t != null) t.color = Color.green;
        if (m_NotifyDone == null) return;
        m_NotifyDone.SetActive(true);
        var mark = m_NotifyDone.transform;
        mark.localScale = Vector3.Zero;
        Tween.Scale(mark, Vector3.One, PassPopSeconds).SetOwner(this);
    }
}
