using System.Diagnostics;
using NearMiss.Game.Content;
using NearMiss.Game.Content.Audio;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Content.Road;
using NearMiss.Game.Content.Showcase;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Bench;

/// <summary>
/// How long building the content takes on a cold start: every sound effect, every car and traffic model, the wheel
/// meshes, ten road pieces of each look and the garage stage. The soundtracks are not part of it: they compose on
/// worker threads from start-up on (timed separately, with the same work done on one thread for comparison).
/// Prints milliseconds; run it several times and take the median.
/// </summary>
public static class ContentBuildBenchmark
{
    public static int Run()
    {
        using var run = new HeadlessRunner();
        var total = Stopwatch.StartNew();
        var sw = Stopwatch.StartNew();
        SoundLibrary.BuildAll(includeMusic: false);
        double sfx = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var parent = new GameObject("Bench").transform;
        for (int i = 0; i < CarModelLibrary.Cars.Length; i++) CarModelLibrary.Build(i, parent);
        CarModelLibrary.BuildBombCar(parent);
        for (int i = 0; i < TrafficModelLibrary.Vehicles.Length; i++) TrafficModelLibrary.Build(i, parent);
        for (int i = 0; i < RimDesign.All.Length; i++) WheelBuilder.Get(i, ContentRegistry.CatalogueWheelRadius, ContentRegistry.CatalogueWheelWidth);
        double cars = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        foreach (RaceLook look in Enum.GetValues<RaceLook>())
            for (int k = 0; k < 10; k++) RaceDressing.BuildRoadPiece(look, parent);
        GarageStage.Build(parent);
        double scenes = sw.Elapsed.TotalMilliseconds;
        double all = total.Elapsed.TotalMilliseconds;
        // the game starts the soundtracks on worker threads at start-up; time until all of them are ready
        sw.Restart();
        SoundLibrary.LoadMusicInBackground();
        var tracks = SoundLibrary.MenuMusic.Concat(SoundLibrary.RunMusic).ToArray();
        while (!tracks.All(t => t.isLoaded) && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(1);
        double music = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        foreach (var st in MusicComposer.MenuStyles.Concat(MusicComposer.RunStyles)) MusicComposer.Render(st);
        double musicSerial = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"content build: sounds {sfx:0} ms, cars+traffic+wheels {cars:0} ms, roads+garage {scenes:0} ms, total {all:0} ms; " +
            $"{tracks.Length} soundtracks on workers {music:0} ms wall ({musicSerial:0} ms one after another)");
        return 0;
    }
}
