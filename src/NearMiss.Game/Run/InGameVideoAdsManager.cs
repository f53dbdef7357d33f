using NearMiss.Game.Run.Replays;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Run;

/// <summary>
/// The run scene's handler of the second network's rewarded video (it plays only through
/// <see cref="AdsManager.UserOptToWatchAd"/>): by the session's video type a watched video doubles the run's cash
/// or revives the car; one closed early pays nothing, and a revive then ends the run.
/// </summary>
public sealed class InGameVideoAdsManager : NetworkVideoHandler
{
    public PlayerHandler? m_PlayerHandler;
    public GameOverPanel? m_GameOverPanel;

    protected override void OnEnable() => PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;

    protected override void OnDisable() => PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;

    private void OnPlayerSpawned(PlayerHandler player) => m_PlayerHandler = player;

    protected override void OnVideoClosed(bool complete)
    {
        var type = GameManager.Instance.m_VideoType;
        var analytics = AnalysticManager.Instance;
        if (complete)
        {
            Log.Info("Video closed success");
            if (type == VideoRewardType.X2CASH)
            {
                Log.Info("X2Cash by video success");
                m_GameOverPanel?.OnVideoClosedSuccess(true);
                analytics.LogShowRewardX2Cash(1);
            }
            else if (type == VideoRewardType.REVIVE && m_PlayerHandler != null)
            {
                if (CommandChannel.Active is { } channel) channel.AnswerRevive(DriverButtons.ReviveVideo);
                else
                {
                    if (RunRecord.Last is { } record && !m_PlayerHandler.gameOver) record.revived = RunRecord.RevivedByVideo;
                    m_PlayerHandler.Revive();
                }
                analytics.LogShowRewardRevive(1);
            }
            analytics.LogAds(type);
            return;
        }
        if (type == VideoRewardType.X2CASH)
        {
            Log.Info("X2Cash by video success");
            m_GameOverPanel?.OnVideoClosedSuccess(false);
        }
        else if (type == VideoRewardType.REVIVE)
        {
            if (CommandChannel.Active is { } channel) channel.AnswerRevive(DriverButtons.ReviveDecline);
            else m_PlayerHandler?.EndGame();
        }
    }
}
