using NearMiss.Game.Content;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Run;

/// <summary>A headless host with the game's scenes and stand-in cars, for tests that play runs.</summary>
internal sealed class RunWorld : IDisposable
{
    public readonly HeadlessRunner run;
    public readonly string dataDirectory;

    /// <param name="realCars">Spawn the real cars (slower) instead of bare stand-ins.</param>
    /// <param name="catalogue">The real catalogue cars with their modifications, and the wheel catalogue (slowest).</param>
    /// <param name="adverts">Let the house adverts load (off by default: most runs are about the game without offers).</param>
    public RunWorld(string? dataDirectory = null, bool rethrow = true, bool realCars = false, bool catalogue = false, bool adverts = false)
    {
        this.dataDirectory = dataDirectory ?? HeadlessRunner.TempDataDirectory();
        run = new HeadlessRunner(this.dataDirectory, rethrow: rethrow);
        GameSettings.Current.adsEnabled = adverts;
        if (catalogue) RegisterCatalogue();
        else if (realCars) RegisterRealCars();
        else RegisterCars();
        GameScenes.Register();
        RunRecord.Forget();
    }

    /// <summary>Stand-in cars under every catalogue template name, so the garage and a run have something to spawn.</summary>
    public static void RegisterCars()
    {
        PlayerCars.Unload();
        for (int i = 0; i < CarModelLibrary.Cars.Length; i++) Resources.Register(CarModelLibrary.Cars[i].templateName, CarTemplate(CarModelLibrary.Cars[i].templateName));
        Resources.Register("BombCar", CarTemplate("BombCar"));
    }

    /// <summary>The game's own cars and content, as the program registers them.</summary>
    public static void RegisterCatalogue()
    {
        ContentRegistry.Register();
        CarTemplates.Register();
        PlayerCars.Unload();
        WheelCatalogue.Unload();
        TrafkoProperties.Unload();
    }

    /// <summary>The real car under the catalogue's first name (replacing a stand-in an earlier test left registered).</summary>
    public static void RegisterRealCars()
    {
        PlayerCars.Unload();
        var tuning = CarTemplates.Standard;
        tuning.name = "PlayerCar0";
        Resources.Register("PlayerCar0", CarTemplates.Create(tuning));
    }

    public static Template CarTemplate(string name) => Template.FromRoot(name, go =>
    {
        go.AddComponent<Rigidbody>();
        go.AddComponent<CarController>();
        go.AddComponent<PlayerHandler>();
    });

    /// <summary>Makes the persistent managers as the start-up scene does, without its loading flow.</summary>
    public void CreateManagers() => LoadingSceneBuilder.CreatePersistentManagers();

    /// <summary>Starts a race scene directly with the given session and profile choices and steps into its first frame.</summary>
    public GamePlayHandler StartRace(string scene, PlayMode playMode, int modeIndex = 0, int carIndex = 0, int level = 0)
    {
        CreateManagers();
        GameManager.Instance.playMode = playMode;
        var profile = ProfileManager.MyProfile;
        profile.SaveData(GamePlayHandler.SelectedModeIndexKey, modeIndex);
        profile.SaveData(GamePlayHandler.SelectedPlayerCarIndexKey, carIndex);
        profile.SetSelectedLevel(level);
        SceneManager.LoadScene(scene);
        run.Frame();
        var handler = GamePlayHandler.Instance;
        Assert.NotNull(handler);
        run.Frame();
        return handler!;
    }

    /// <summary>
    /// A catalogue car (−1: the Bomb mode's) in a run of <paramref name="scene"/> with the traffic parked, so the road
    /// ahead is empty: for tests that drive the car and watch it. <paramref name="setup"/> changes the profile before
    /// the run (stored modifications).
    /// </summary>
    public CarController StartOnEmptyRoad(string scene, int carIndex, Action<PlayerProfile>? setup = null)
    {
        PlayerCars.Unload();
        CarTemplates.Register();
        if (setup != null)
        {
            CreateManagers();
            setup(ProfileManager.MyProfile);
        }
        StartRace(scene, PlayMode.ENDLESS, modeIndex: carIndex < 0 ? (int)Mode.Bomb : 0, carIndex: Math.Max(carIndex, 0));
        var car = GameObject.FindObjectOfType<CarController>()!;
        var pool = TrafficPooling.Instance;
        if (pool != null)
        {
            foreach (var tc in pool._trafficCars) tc.gameObject.SetActive(false);
            pool.enabled = false;
        }
        return car;
    }

    /// <summary>
    /// The garage after the first visit (whose pointer covers all but PLAY), with the profile's cash set to
    /// <paramref name="cash"/> when given.
    /// </summary>
    public MainMenuHandler OpenGarage(int? cash = null)
    {
        CreateManagers();
        if (cash is int c)
        {
            var profile = ProfileManager.MyProfile;
            profile.ConsumeCash(profile.cash);
            profile.AddCash(c);
        }
        Preferences.SetInt(MainMenuHandler.FirstOpenMenuKey, 1);
        SceneManager.LoadScene(GameScenes.MainMenuIndex);
        WaitForScene(GameScenes.MainMenu, 5);
        run.Frame();
        return MainMenuHandler.Instance!;
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public void WaitForScene(string name, int maxFrames = 600) =>
        run.WaitUntil(() => SceneManager.GetActiveScene().name == name, maxFrames, "scene " + name);

    public void Dispose() => run.Dispose();
}
