/*
 * Checks two promises of the game's central manager: it survives a reload of the scene that
 * creates it, and its sound and music switches are stored and announced. Each test runs in its own
 * headless runner and reaches the manager through its static instance.
 */
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Shared;

public class GameManagerTests
{
    [Fact]
    public void ReloadingTheFirstScene_LeavesTheFirstInstanceAndItsFlags()
    {
        using var run = new HeadlessRunner();
        // The builder of scene 0 creates the persistent managers, so the second load of that scene
        // runs it again and would leave duplicates if the first instances did not win.
        SceneManager.Register(0, "1.Loading", GameServices.CreatePersistentManagers);
        SceneManager.Register(1, "2.MainMenu", () => { });
        SceneManager.LoadScene(0);
        run.Frame();
        var gm = GameManager.Instance;
        gm.playMode = PlayMode.CAMPAIGN;
        gm.IsRevived = true;
        gm.SetInterType(InterCallbackType.GoRestart);
        SceneManager.LoadScene(1);
        run.Frame();
        SceneManager.LoadScene(0);
        run.Frames(2);
        Assert.Same(gm, GameManager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<GameManager>());
        Assert.Single(GameObject.FindObjectsOfType<FlagManager>());
        Assert.Equal((PlayMode.CAMPAIGN, true, InterCallbackType.GoRestart), (gm.PlayMode, gm.GetRevive(), gm.GetInterType()));
    }

    [Fact]
    public void SoundAndMusic_DefaultOn_SetStoresAndRaisesItsEventOnce()
    {
        using var run = new HeadlessRunner();
        var gm = GameManager.Instance;
        Assert.Equal((1, 1), (gm.GetSoundState(), gm.GetMusicState()));
        int sound = 0, music = 0;
        EventManager.StartListening("SoundChange", () => sound++, null);
        EventManager.StartListening("MusicChange", () => music++, null);
        gm.SetSoundState(0);
        // Each tuple includes the other switch's counter, so an event raised for the wrong setting
        // fails too.
        Assert.Equal((0, 1, 0), (gm.GetSoundState(), sound, music));
        gm.SetMusicState(0);
        Assert.Equal((0, 1, 1), (gm.GetMusicState(), sound, music));
        // The fallback passed here is 1, so reading 0 proves that the value was really stored.
        Assert.Equal(0, Preferences.GetInt(GameManager.SoundKey, 1));
    }
}
