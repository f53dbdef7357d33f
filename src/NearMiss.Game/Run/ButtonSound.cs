using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>Plays the click sound when the button on this object is pressed.</summary>
public class ButtonSound : Component
{
    public AudioClip? clickSound;
    private Action? _click;

    // the click handler is made with the component (the scene's build), not when a panel first shown mid-run wakes
    public ButtonSound() => _click = Click;

    protected override void Awake() => Bind();

    /// <summary>Adds the sound to the button's clicks once (again after something cleared them).</summary>
    public void Bind()
    {
        var button = GetComponent<Button>();
        _click ??= Click;
        if (button != null && !button.onClick.HasListener(_click)) button.onClick.AddListener(_click);
    }

    private void Click()
    {
        clickSound ??= TrafkoProperties.Instance.buttonClickAudioClip;
        if (Camera.main != null) RunSounds.PlayOnce(clickSound);
    }
}
