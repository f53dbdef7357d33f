using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>The program's single way into the game: register the scenes, start scene 0, report a run's figures.</summary>
public static class GameBootstrap
{
    /// <summary>Registers the game's scenes and requests scene 0. Called once, before the first frame.</summary>
    public static void Configure(GameHost host, LaunchOptions options)
    {
        SceneManager.Register(0, "1.Loading", static () => { });
        SceneManager.LoadScene(0);
    }

    /// <summary>The finished run's figures for <c>--report</c> (null when there was no run).</summary>
    public static object? RunReport() => null;
}
