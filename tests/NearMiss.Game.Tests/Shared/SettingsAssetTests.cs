/*
 * Checks how settings objects are read from JSON files in a content directory, including omitted
 * fields, unknown resource names and a missing file. The loaded objects are kept in static
 * instances that outlast a test, so each test calls Unload before its first access and again in a
 * finally block. Without the first call a test could see another's data, and without the last it
 * would pass its own on.
 */
using NearMiss.Game.Shared;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Tests.Shared;

public class SettingsAssetTests
{
    /// <summary>
    /// Makes a fresh content directory holding a single asset. The resource path uses forward
    /// slashes and has no extension, so both are adapted before the folder and file are written.
    /// </summary>
    private static string ContentWith(string path, string json)
    {
        string dir = HeadlessRunner.TempDataDirectory();
        string file = Path.Combine(dir, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return dir;
    }

    [Fact]
    public void Catalogue_NamesTemplatesAndClipsByResource_UnknownNamesReadAsNull()
    {
        // Each car leaves out different fields on purpose: the first has no m_ID and must read -1,
        // the second has no price and must read 25000.
        string content = ContentWith(PlayerCars.ResourcePath,
            "{\"bombedVehicleForBombMode\":\"Bomb\",\"cars\":[{\"playerCar\":\"Kar1\",\"price\":0},{\"m_ID\":5,\"playerCar\":\"Missing\"}]}");
        using var run = new HeadlessRunner(contentDirectory: content);
        PlayerCars.Unload();
        try
        {
            var kar = Template.FromRoot("Kar1", _ => { });
            var bomb = Template.FromRoot("Bomb", _ => { });
            Resources.Register("Kar1", kar);
            Resources.Register("Bomb", bomb);
            var cars = PlayerCars.Instance;
            Assert.Same(cars, PlayerCars.Instance); // loaded once
            Assert.Same(bomb, cars.bombedVehicleForBombMode);
            Assert.Equal(2, cars.cars.Length);
            Assert.Same(kar, cars.cars[0].playerCar);
            Assert.Equal((-1, 200f, 4f, 4f, false, 0), (cars.cars[0].m_ID, cars.cars[0].maxSpeed, cars.cars[0].maxHandling, cars.cars[0].maxBraking, cars.cars[0].unlocked, cars.cars[0].price));
            // No resource is registered as "Missing", so the reference is null, but the entry
            // itself stays and the array keeps its length of 2.
            Assert.Null(cars.cars[1].playerCar);
            Assert.Equal((5, 25000), (cars.cars[1].m_ID, cars.cars[1].price));
        }
        finally { PlayerCars.Unload(); }
    }

    [Fact]
    public void MissingAsset_GivesDefaults_AndALaterAccessTriesAgain()
    {
        string content = HeadlessRunner.TempDataDirectory();
        using var run = new HeadlessRunner(contentDirectory: content);
        TrafkoProperties.Unload();
        try
        {
            var first = TrafkoProperties.Instance;
            // The default mask has only bit 9 set, which is the value 512.
            Assert.Equal(1 << 9, first.trafficCarsLayer.value);
            Assert.Empty(first.gameplayClips);
            Directory.CreateDirectory(Path.Combine(content, "TX_Assets"));
            File.WriteAllText(Path.Combine(content, "TX_Assets", "TX_TrafkoProperties.json"),
                "{\"_totalNearMissMoneyMP\":75,\"gameplayClips\":[\"Run0\",\"Nope\"],\"_defaultBodyColor\":{\"r\":0,\"g\":0.5,\"b\":1,\"a\":1}}");
            var clip = new AudioClip("Run0", new float[10]);
            Resources.Register("Run0", clip);
            Assert.Same(first, TrafkoProperties.Instance); // not probed again at once (readers ask every frame)
            // With no waiting time the next access looks for the file again. The field is static,
            // so the finally block puts back 3000 for later tests.
            SettingsAsset.RetryMilliseconds = 0;
            var second = TrafkoProperties.Instance;
            Assert.NotSame(first, second);
            Assert.Equal(75, second._totalNearMissMoneyMP);
            // "Nope" is not registered and is dropped from the list, whereas an unknown single
            // reference, as in the car catalogue, reads as null.
            Assert.Equal(new[] { clip }, second.gameplayClips);
            Assert.Equal(new Color(0, 0.5f, 1, 1), second._defaultBodyColor);
            // The retry time is still 0 here, so getting the same object shows that a successful
            // load ends the probing.
            Assert.Same(second, TrafkoProperties.Instance);
        }
        finally { TrafkoProperties.Unload(); SettingsAsset.RetryMilliseconds = 3000; }
    }

    [Fact]
    public void ShippedAssets_Load()
    {
        using var run = new HeadlessRunner();
        TrafkoProperties.Unload(); PlayerCars.Unload(); WheelCatalogue.Unload();
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            Assert.Equal(1 << 9, TrafkoProperties.Instance.trafficCarsLayer.value);
            Assert.NotEmpty(PlayerCars.Instance.cars);
            Assert.NotEmpty(WheelCatalogue.Instance.wheels);
            // The layer check above cannot tell a loaded file from a missing one, because the
            // default mask has the same value; the absence of this log line does.
            Assert.DoesNotContain(Log.Captured, l => l.Contains("built-in defaults"));
        }
        finally { Log.Capture = false; TrafkoProperties.Unload(); PlayerCars.Unload(); WheelCatalogue.Unload(); }
    }
}
