using System.Globalization;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Progression.Garage;

/// <summary>Starts a run without the garage's panels (the command line's direct runs), with the garage's bookkeeping.</summary>
public static class RunStarter
{
    /// <summary>
    /// Sets the play mode, stores the car, mode and level choices in the profile, counts the action and loads the
    /// race scene. A locked campaign level or a scene outside the build is refused with one log line.
    /// </summary>
    public static bool StartRun(PlayMode playMode, int modeIndex, int carIndex, int levelIndex, int sceneBuildIndex)
    {
        var profile = ProfileManager.MyProfile;
        if (playMode == PlayMode.CAMPAIGN && !IsPlayable(levelIndex))
        {
            Log.Warning("campaign level " + (levelIndex + 1).ToString(CultureInfo.InvariantCulture) + " is locked");
            return false;
        }
        if (SceneManager.GetDefinition(sceneBuildIndex) == null)
        {
            Log.Warning("race scene " + sceneBuildIndex.ToString(CultureInfo.InvariantCulture) + " is not in the build");
            return false;
        }

        var gm = GameManager.Instance;
        var analytics = AnalysticManager.Instance;
        gm.playMode = playMode;
        profile.SaveData(GamePlayHandler.SelectedModeIndexKey, modeIndex);
        profile.SaveData(GamePlayHandler.SelectedPlayerCarIndexKey, carIndex);
        if (playMode == PlayMode.CAMPAIGN) profile.SetSelectedLevel(levelIndex);
        if (playMode == PlayMode.TRY) profile.SaveData(MainMenuHandler.CatalogueCarName(carIndex) + MainMenuHandler.TriedSuffix, 1);
        else
        {
            analytics.LogMapSelect(sceneBuildIndex - 1);
            profile.IncreaseNumberAction();
            if (playMode == PlayMode.ENDLESS) analytics.LogPlayEndless();
            else if (playMode == PlayMode.CAMPAIGN)
            {
                analytics.LogPlayLevel(profile.selectedLevel);
                analytics.LogPlayCampaign();
            }
        }
        SceneManager.LoadScene(sceneBuildIndex);
        return true;
    }

    /// <summary>A campaign level (from 0) that may be played: in the table and not locked.</summary>
    public static bool IsPlayable(int levelIndex) =>
        levelIndex >= 0 && levelIndex < DataManager.MAX_LEVEL && ProfileManager.MyProfile.GetLevelState(levelIndex) != LevelState.Lock;
}
