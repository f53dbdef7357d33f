using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Shared;

/// <summary>Keeps a HUD graphic in its palette colour (danger or good), recoloured when the colour-blind option changes.</summary>
public sealed class PaletteSwatch : Component
{
    public enum Role { Danger = 0, Good = 1 }

    public Role role;
    public Graphic? target;
    private Action? _onChanged;

    protected override void Awake()
    {
        target ??= GetComponent<Graphic>();
        _onChanged = Apply;
    }

    protected override void OnEnable()
    {
        PlayerOptions.Changed += _onChanged;
        Apply();
    }

    protected override void OnDisable() => PlayerOptions.Changed -= _onChanged;

    public void Apply()
    {
        if (target == null) return;
        var c = role == Role.Danger ? ColorPalette.Danger : ColorPalette.Good;
        c.a = target.color.a;
        target.color = c;
    }
}
