/*
 * Follows the garage and the music from the menu into a run, and checks the clips that the
 * settings, cars and traffic use. The long test drives the real menu by button name and watches
 * SoundManager's m_BGM source change from a menu track to a run track. Tracks are composed on
 * worker threads, so the tests mix real sleeps with simulated frames: the sleep gives the worker
 * time, and the frame lets the game notice the result. RunWorld supplies the scenes and managers
 * and is disposed at the end of each test.
 */
using System.Numerics;
using NearMiss.Game.Content.Audio;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Run;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Tests.Content;

public class GarageAndSoundtrackTests
{
    [Fact]
    public void TheGarageShowsTheChosenCarBesideTheMenu_BrowsesTheCatalogue_AndTheRunPlaysARunTrack()
    {
        using var world = new RunWorld(catalogue: true);
        SceneManager.LoadScene(0);
        world.WaitForScene("2.MainMenu");
        world.run.Frame();

        var menu = MainMenuHandler.Instance!;
        Assert.Equal(CarModelLibrary.Cars.Length, menu.createdCars.Length);
        Assert.All(menu.createdCars, c => Assert.NotNull(c));
        var first = menu.createdCars[0]!;
        Assert.True(first.activeInHierarchy);
        // The cars are all created at once and browsing only switches them on and off, so exactly
        // one may be active.
        Assert.Single(menu.createdCars, c => c!.activeSelf);
        Assert.Equal("PlayerCar0", first.name);
        Assert.False(menu.currentCar!.canControl);
        Assert.False(menu.currentCar.engineRunning);
        Assert.True(menu.currentCar.lowBeamHeadLightsOn);
        // the car sits right of the picture's centre, clear of the menu's column, and stays on the turntable
        world.run.Frames(60);
        var cam = Camera.main!;
        // Aims 0.6 above the car's origin, roughly at its body. Normalising makes the dot product
        // below a sine, so 0.1 means about 6 degrees to the right of the camera's centre plane.
        var toCar = Vector3.Normalize(first.transform.position + new Vector3(0f, 0.6f, 0f) - cam.transform.position);
        Assert.True(Vector3.Dot(toCar, cam.transform.right) > 0.1f);
        Assert.InRange(first.transform.position.Y, -0.05f, 0.3f);

        world.run.Click("Play");
        world.run.Click("NextCar");
        Assert.Equal(1, menu.carIndex);
        // The previous car is hidden but not destroyed, which is why PrevCar can bring back the
        // same object further down.
        Assert.False(first.activeSelf);
        Assert.True(menu.createdCars[1]!.activeSelf);
        Assert.Equal(CarModelLibrary.Cars[1].displayName.ToUpperInvariant(), menu.carNameText!.text);
        world.run.Click("PrevCar");
        Assert.Same(first, menu.currentCar!.gameObject);

        Assert.All(GameObject.FindObjectsOfType<Button>(), b => Assert.NotNull(b.GetComponent<ButtonSound>()));

        var music = SoundManager.Instance.m_BGM!;
        // Waits at least two real seconds in total before giving up. Frames alone would pass too
        // quickly for the worker to finish composing.
        for (int i = 0; i < 400 && !music.isPlaying; i++) { Thread.Sleep(5); world.run.Frame(); }
        Assert.True(music.isPlaying);
        Assert.Contains(music.clip, SoundLibrary.MenuMusic);

        world.run.Click("SelectCar");
        world.run.Click("Mode0");
        world.run.Click("Road0");
        world.WaitForScene("3.Day", 5);
        world.run.Frames(2);
        // Reads SoundManager.Instance again on each pass and does not reuse the source fetched in
        // the menu scene.
        for (int i = 0; i < 400 && !SoundManager.Instance.m_BGM!.isPlaying; i++) { Thread.Sleep(5); world.run.Frame(); }
        Assert.Contains(SoundManager.Instance.m_BGM!.clip, SoundLibrary.RunMusic);
        Assert.True(SoundManager.Instance.m_BGM.isPlaying);
        // the one soundtrack: the run makes no source of its own
        Assert.Null(GamePlayHandler.Instance!.gameplaySoundtrack);
    }

    [Fact]
    public void TheSoundtracksLiveOnlyInTheSoundManager_AndComposeOnAWorker()
    {
        using var world = new RunWorld();
        world.CreateManagers();
        var sm = SoundManager.Instance;
        Assert.True(sm.m_BGMClip.Length >= 2);
        Assert.True(sm.m_BGMInGameClip.Length >= 3);
        // Distinct names across both lists show that no track serves as menu and run music alike.
        Assert.Equal(sm.m_BGMClip.Length + sm.m_BGMInGameClip.Length, sm.m_BGMClip.Concat(sm.m_BGMInGameClip).Select(c => c.name).Distinct().Count());
        Assert.Empty(TrafkoProperties.Instance.mainMenuClips);
        Assert.Empty(TrafkoProperties.Instance.gameplayClips);
        // the last run track is not asked for by anyone here: the background load alone makes it
        var last = sm.m_BGMInGameClip[^1];
        // Allows up to five seconds and runs no frames, so the load has to finish without help
        // from the game loop.
        for (int i = 0; i < 200 && !last.isLoaded; i++) Thread.Sleep(25);
        Assert.True(last.isLoaded);
        Assert.True(last.length > 10f);
    }

    [Fact]
    public void ATrackStillComposing_StartsWhenReady_WithoutHoldingUpAFrame()
    {
        using var world = new RunWorld();
        using var gate = new ManualResetEventSlim();
        // The recipe blocks until the gate opens, which holds the track in its composing state for
        // as long as the test needs. The five-second limit keeps a failed test from leaving the
        // worker stuck.
        var slow = new AudioClip("Slow Track", () => { gate.Wait(5000); return Enumerable.Repeat(0.1f, 44100).ToArray(); });
        var sm = (SoundManager)new GameObject("SoundManager").AddComponent(new SoundManager { m_BGMClip = [slow] });
        world.run.Frame();
        // Loading starts before playback is requested, so PlayBGM meets a clip that is already
        // being composed.
        slow.LoadAudioDataInBackground();
        sm.PlayBGM();
        world.run.Frames(3);
        Assert.False(sm.m_BGM!.isPlaying);
        gate.Set();
        // Polls without running frames, so the single frame afterwards must be the one that starts
        // the track.
        for (int i = 0; i < 400 && !slow.isLoaded; i++) Thread.Sleep(5);
        world.run.Frame();
        Assert.True(sm.m_BGM.isPlaying);
        Assert.Same(slow, sm.m_BGM.clip);
        // a scene without music stops the waiting track too
        sm.m_BGMInGameClip = [];
        sm.PlayInGameBGM();
        Assert.False(sm.m_BGM.isPlaying);
    }

    [Fact]
    public void EveryClipTheSettingsName_IsASynthesizedClip()
    {
        using var world = new RunWorld();
        NearMiss.Game.Content.ContentRegistry.Register();
        // Dropping the loaded properties after registration makes the next Instance load with the
        // clips available.
        TrafkoProperties.Unload();
        var p = TrafkoProperties.Instance;
        // Holds the library's own clips, so a clip from elsewhere is not found in the set.
        var catalogue = SoundLibrary.Catalogue.Select(e => SoundLibrary.Get(e.name)).ToHashSet();
        foreach (var clip in new[] { p.buttonClickAudioClip, p.nearMissAudioClip, p.labelSlideAudioClip, p.countingPointsAudioClip, p.bombTimerAudioClip, p.sirenAudioClip })
        {
            Assert.NotNull(clip);
            Assert.Contains(clip, catalogue);
        }

        // each catalogue car sounds its own engine and horn
        for (int i = 0; i < CarModelLibrary.Cars.Length; i += 7)
        {
            var car = GameObject.Instantiate(NearMiss.Game.Vehicle.CarTemplates.Create(CarModelLibrary.Cars[i])).GetComponent<NearMiss.Game.Vehicle.CarController>()!;
            foreach (var clip in new[] { car.engineClipOn, car.engineClipOff, car.engineClipIdle, car.engineStartClip, car.hornClip })
                Assert.Contains(clip, catalogue);
            GameObject.Destroy(car.gameObject);
        }
        world.run.Frame();
    }

    [Fact]
    public void TrafficEngineLoops_AreAudible_AndJoinWithoutAClick()
    {
        foreach (var (kind, hz) in new[] { ("SmallCar", 62f), ("Lorry", 28f) })
        {
            var s = TrafficEngineSound.For(kind, hz).Samples;
            Assert.True(Synth.Rms(s) > 0.05f, kind);
            float typical = 0f;
            // Here the limit is the largest step inside the loop, not a percentile, so the seam
            // may be as steep as the wave's steepest point but no steeper.
            for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, kind);
        }
    }
}
