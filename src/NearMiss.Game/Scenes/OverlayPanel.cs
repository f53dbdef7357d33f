using NearMiss.Game.Services.HouseAds;
using NearMiss.Platform.Core;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;

namespace NearMiss.Game.Scenes;

/// <summary>
/// A panel opened over a menu: opening gives its first button the keys and the pad, Escape or pad B closes it (when
/// <see cref="canClose"/> allows and no advert is up, unless <see cref="closesOnBack"/> leaves the back key to the
/// panel itself), and closing gives the keys back to what had them.
/// </summary>
public sealed class OverlayPanel : Component
{
    private static readonly List<OverlayPanel> s_panels = new(4);

    /// <summary>Takes the keys when the panel opens.</summary>
    public GameObject? firstSelected;
    /// <summary>Whether the panel may close now (e.g. not while the wheel turns).</summary>
    public Func<bool>? canClose;
    /// <summary>Whether Escape or pad B closes the panel (false: the panel's own component decides).</summary>
    public bool closesOnBack = true;

    private GameObject? _returnTo;
    private int _closedFrame = -1;
    private static int s_closedFrame = -1;
    private static Engine? s_closedEngine;

    /// <summary>True while any overlay panel of the running engine is open.</summary>
    public static bool AnyOpen
    {
        get
        {
            for (int i = 0; i < s_panels.Count; i++)
            {
                var p = s_panels[i];
                if (p.IsAlive && p.gameObject.activeInHierarchy) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// True while an overlay panel is open and in the frame one closed: the screen underneath takes no keys, so the
    /// Escape that closed a panel does not also go back on the screen below.
    /// </summary>
    public static bool TakesKeys => AnyOpen || (s_closedEngine == Engine.Current && s_closedFrame == Time.frameCount);

    protected override void Awake() => s_panels.Add(this);

    protected override void OnDestroy() => s_panels.Remove(this);

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>This panel closed in the current frame (the key that closed it means nothing else).</summary>
    public bool ClosedThisFrame => _closedFrame == Time.frameCount && s_closedEngine == Engine.Current;

    public void Open()
    {
        if (IsOpen) return;
        var ui = UISystem.Current;
        _returnTo = ui?.currentSelectedGameObject;
        gameObject.SetActive(true);
        if (ui != null && firstSelected != null) ui.SetSelectedGameObject(firstSelected, true);
    }

    public void Close()
    {
        if (!IsOpen || (canClose != null && !canClose())) return;
        gameObject.SetActive(false);
        _closedFrame = s_closedFrame = Time.frameCount;
        s_closedEngine = Engine.Current;
        var ui = UISystem.Current;
        var back = _returnTo;
        _returnTo = null;
        if (ui != null && back != null && !back.IsDestroyed && back.activeInHierarchy) ui.SetSelectedGameObject(back, true);
    }

    protected override void Update()
    {
        var ui = UISystem.Current;
        if (closesOnBack && ui != null && ui.backPressedThisFrame && !HouseAdService.TakesKeys) Close();
    }
}
