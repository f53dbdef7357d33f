using System.Globalization;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

// Play mode, endless mode, campaign level and road; the run starts from here.
public sealed partial class MainMenuHandler
{
    /// <summary>Sets the session's play mode (1 campaign, 2 endless, 4 try).</summary>
    public void SetPlayMode(int mode) => GameManager.Instance.playMode = (PlayMode)mode;

    /// <summary>Chooses the endless mode of the next run.</summary>
    public void SelectMode(int modeIndex)
    {
        ProfileManager.MyProfile.SaveData(GamePlayHandler.SelectedModeIndexKey, modeIndex);
        AnalysticManager.Instance.LogModeSelect(modeIndex);
    }

    /// <summary>Chooses the road (a race scene's build index) and starts the run.</summary>
    public void SelectScene(int levelIndex)
    {
        SelectCar();
        var analytics = AnalysticManager.Instance;
        analytics.LogMapSelect(levelIndex - 1);
        var profile = ProfileManager.MyProfile;
        profile.IncreaseNumberAction();
        var playMode = GameManager.Instance.playMode;
        if (playMode == PlayMode.ENDLESS) analytics.LogPlayEndless();
        else if (playMode == PlayMode.CAMPAIGN)
        {
            analytics.LogPlayLevel(profile.selectedLevel);
            analytics.LogPlayCampaign();
        }
        LoadRun(levelIndex);
    }

    private void LoadRun(int buildIndex)
    {
        if (SceneManager.GetDefinition(buildIndex) == null)
        {
            Log.Warning("race scene " + buildIndex.ToString(CultureInfo.InvariantCulture) + " is not in the build");
            return;
        }
        if (async != null && !async.isDone) return;
        ChangePanel(PanelType.Loading);
        async = SceneManager.LoadSceneAsync(buildIndex);
    }

    /// <summary>Fills the campaign list from the profile: passed, new and locked levels with their rewards.</summary>
    public void SetupLevel()
    {
        var profile = ProfileManager.MyProfile;
        for (int i = 0; i < m_Levels.Count; i++)
            if (m_Levels[i] != null) m_Levels[i].Setup(i, profile.GetLevelState(i), OnClickLevel);
    }

    /// <summary>Writes "BEST SCORE" and each endless mode's best score into the mode buttons.</summary>
    public void BestScores()
    {
        var profile = ProfileManager.MyProfile;
        Write(bestScoreOneWay, Mode.OneWay);
        Write(bestScoreTwoWay, Mode.TwoWay);
        Write(bestScoreTimeLeft, Mode.TimeAttack);
        Write(bestScoreBomb, Mode.Bomb);

        void Write(Text? text, Mode mode)
        {
            if (text == null) return;
            text.text = "BEST SCORE\n" + profile.GetInt(GamePlayHandler.BestScoreKey(mode), 0).ToString(CultureInfo.InvariantCulture);
        }
    }
}
