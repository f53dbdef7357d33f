using System.Diagnostics;
using NearMiss.Game.Content;
using NearMiss.Platform;

namespace NearMiss.Bench;

/// <summary>
/// How long building the content takes on a cold start: every sound effect, every car and traffic model, the wheel
/// meshes, ten road pieces of each look and the garage stage (music is built lazily when a track first plays, and is
/// timed separately). Prints milliseconds; run it several times and take the median.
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
        sw.Restart();
        SoundLibrary.BuildAll(includeMusic: true);
        double music = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"content build: sounds {sfx:0} ms, cars+traffic+wheels {cars:0} ms, roads+garage {scenes:0} ms, total {all:0} ms (music, lazy: {music:0} ms)");
        return 0;
    }
}
