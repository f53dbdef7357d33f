using NearMiss.Platform.UI.Events;
namespace NearMiss.Platform.UI.Widgets;

/// <summary>An on/off widget: a click or submit flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    public Graphic? graphic;
    private ToggleGroup? _group;
    private bool _fromUser;
    public UIEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set { _group?.Remove(this); _group = value; _group?.Add(this); if (_isOn) _group?.NotifyOn(this); }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        // a click cannot switch off the only toggle that is on in a group that needs one
        if (!value && _fromUser && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        UpdateGraphic();
        if (value) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic() { if (graphic != null) graphic.enabled = _isOn; }

    protected internal override void OnEnable() { base.OnEnable(); UpdateGraphic(); }

    public void OnPointerClick(PointerEventData eventData) => Flip();
    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActive() || !IsInteractable()) return;
        _fromUser = true;
        try { isOn = !_isOn; } finally { _fromUser = false; }
    }
}
