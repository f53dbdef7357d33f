using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// The first-visit pointer: while its object is shown (only at the first menu opening) a hand points at
/// <see cref="target"/>, which draws and takes clicks above the dimmed rest of the menu; the first click on it ends
/// the tutorial.
/// </summary>
public sealed class TutorialManager : Component
{
    public GameObject? target;
    public GameObject? pointer;

    private Canvas? _canvas;
    private GraphicRaycaster? _raycaster;
    private Button? _button;
    private Action? _onClick;

    protected override void Start() => ShowTarget();

    public void ShowTarget()
    {
        if (target == null || pointer == null) return;
        var t = target.transform;
        var anchor = t.childCount > 0 ? t.GetChild(0) : t;
        pointer.transform.SetParent(anchor, false);
        pointer.transform.localPosition = Vector3.Zero;
        var rect = pointer.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition = Vector2.Zero;
        _canvas = (Canvas)target.AddComponent(new Canvas { overrideSorting = true, sortingOrder = 10 });
        _raycaster = target.AddComponent<GraphicRaycaster>();
        _button = target.GetComponentInChildren<Button>();
        _onClick = Dismiss;
        _button?.onClick.AddListener(_onClick);
    }

    /// <summary>Ends the tutorial: the target draws with the menu again and the pointer goes away.</summary>
    public void Dismiss()
    {
        if (_onClick != null) _button?.onClick.RemoveListener(_onClick);
        _onClick = null;
        if (_canvas != null) Destroy(_canvas);
        if (_raycaster != null) Destroy(_raycaster);
        _canvas = null;
        _raycaster = null;
        if (pointer != null) pointer.transform.SetParent(transform, false);
        gameObject.SetActive(false);
    }
}
