using NearMiss.Game.Shared;
using NearMiss.Platform;

namespace NearMiss.Game.Run;

/// <summary>Plays the click sound when the button on this object is pressed.</summary>
public class TX_ButtonSound : Component
{
    public AudioClip? clickSound;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(Click);
    }

    private void Click()
    {
        clickSound ??= TX_TrafkoProperties.Instance.buttonClickAudioClip;
        if (Camera.main != null) RunSounds.PlayOnce(clickSound);
    }
}
