using NearMiss.Game.Run;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Scenes;

/// <summary>The scenes of the build, by index: start-up, main menu and the four race scenes.</summary>
public static class GameScenes
{
    public const string Loading = "1.Loading";
    public const string MainMenu = "2.MainMenu";
    public const int MainMenuIndex = 1;
    public const int FirstRaceIndex = 2;

    /// <summary>Race scene names from build index 2 on.</summary>
    public static readonly string[] RaceScenes = ["3.Day", "4.Night", "5.Rain", "6.Snow"];

    private static readonly DayOrNight[] s_lighting = [DayOrNight.Day, DayOrNight.Night, DayOrNight.Rainy, DayOrNight.Snowy];
    // each race scene's authored mode (the menu's choice overrides it in endless runs)
    private static readonly Mode[] s_authoredMode = [Mode.OneWay, Mode.TwoWay, Mode.OneWay, Mode.OneWay];

    public static void Register()
    {
        SceneManager.Register(0, Loading, LoadingSceneBuilder.Build);
        SceneManager.Register(MainMenuIndex, MainMenu, MainMenuSceneBuilder.Build);
        for (int i = 0; i < RaceScenes.Length; i++)
        {
            var lighting = s_lighting[i];
            var mode = s_authoredMode[i];
            SceneManager.Register(FirstRaceIndex + i, RaceScenes[i], () => RaceSceneBuilder.Build(lighting, mode));
        }
    }

    /// <summary>Build index of a race scene given by name or by index; -1 when it is not a race scene.</summary>
    public static int RaceSceneIndex(string? nameOrIndex)
    {
        if (string.IsNullOrWhiteSpace(nameOrIndex)) return -1;
        for (int i = 0; i < RaceScenes.Length; i++)
            if (string.Equals(RaceScenes[i], nameOrIndex, StringComparison.OrdinalIgnoreCase)) return FirstRaceIndex + i;
        if (int.TryParse(nameOrIndex, out int index) && index >= FirstRaceIndex && index < FirstRaceIndex + RaceScenes.Length) return index;
        return -1;
    }
}
