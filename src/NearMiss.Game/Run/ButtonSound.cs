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

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(Click);
    }

    private void Click()
    {
        clickSound ??= TrafkoProperties.Instance.buttonClickAudioClip;
        if (Camera.main != null) RunSounds.PlayOnce(clickSound);
    }
}
