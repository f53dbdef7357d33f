using NearMiss.Game.Shared;

namespace NearMiss.Game.Services;

/// <summary>The music switch of the options panel: tinted while music is on.</summary>
public sealed class MusicConfig : SoundConfig
{
    protected override string Setting => "Music";
    protected override int GetState() => GameManager.Instance.GetMusicState();
    protected override void SetState(int state) => GameManager.Instance.SetMusicState(state);
}
