using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>A note under a video offer saying whether a rewarded video is ready (rewritten only when that changes).</summary>
public sealed class VideoReadyNote : Component
{
    public const string Ready = "A VIDEO IS READY";
    public const string Waiting = "NO VIDEO READY YET";

    public Text? note;

    private int _shown = -1;

    protected override void Update()
    {
        if (note == null) return;
        int ready = RewardAdsManager.Instance.IsRewardAdsLoaded() ? 1 : 0;
        if (ready == _shown) return;
        _shown = ready;
        note.text = ready == 1 ? Ready : Waiting;
    }
}
