using System.Globalization;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Progression.Garage;

// The show cars: browsing, buying with cash, unlocking by video, trying and selecting.
public sealed partial class MainMenuHandler
{
    public const string OwnedSuffix = "Owned", TriedSuffix = "Tried";
    public const string RequireLevel5 = "REQUIRE LEVEL 5", RequireLevel10 = "REQUIRE LEVEL 10";
    public const string AdvertsOff = "ADVERTS OFF";

    /// <summary>Catalogue cars unlocked by a rewarded video instead of cash.</summary>
    public static bool IsVideoCar(int index) => index == 1 || index == 7 || index == 12;

    /// <summary>
    /// The level requirement of a video car (car 7: Level 5 passed, car 12: Level 10 passed): the profile's highest
    /// passed level it needs (levels count from 0), or −1 for none.
    /// </summary>
    public static int RequiredPassedLevel(int index) => index == 12 ? 9 : index == 7 ? 4 : -1;

    /// <summary>The name that prefixes a catalogue car's profile keys: its object name, the same in the garage and a run.</summary>
    public string CarName(int index)
    {
        if (index >= 0 && index < createdCars.Length && createdCars[index] is { } go) return go.name;
        return CatalogueCarName(index);
    }

    /// <summary>A catalogue car's object name without a garage (its template's name).</summary>
    public static string CatalogueCarName(int index)
    {
        var cars = PlayerCars.Instance.cars;
        return index >= 0 && index < cars.Length && cars[index].playerCar is { } t ? t.Name : "PlayerCar" + index.ToString(CultureInfo.InvariantCulture);
    }

    public bool IsOwned(int index) => ProfileManager.MyProfile.GetInt(CarName(index) + OwnedSuffix, 0) == 1;
    public bool IsTried(int index) => ProfileManager.MyProfile.GetInt(CarName(index) + TriedSuffix, 0) == 1;

    /// <summary>Catalogue indexes of the cars the profile owns.</summary>
    public static List<int> OwnedCars()
    {
        var owned = new List<int>();
        var cars = PlayerCars.Instance.cars;
        var profile = ProfileManager.MyProfile;
        for (int i = 0; i < cars.Length; i++)
            if (profile.GetInt(CatalogueCarName(i) + OwnedSuffix, 0) == 1) owned.Add(i);
        return owned;
    }

    private void CreateShowModels()
    {
        var cars = PlayerCars.Instance.cars;
        createdCars = new GameObject?[cars.Length];
        currentCarControllers = new CarController?[cars.Length];
        currentModAppliers = new ModApplier?[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var template = cars[i].playerCar;
            if (template == null) continue;
            GameObject go;
            try { go = Instantiate(template); }
            catch (Exception e)
            {
                Log.Error($"show car {i} could not be made: {e.Message}");
                continue;
            }
            var controller = go.GetComponent<CarController>();
            if (controller != null)
            {
                controller.canControl = false;
                controller.KillEngine();
                controller.lowBeamHeadLightsOn = true;
            }
            go.SetActive(false);
            createdCars[i] = go;
            currentCarControllers[i] = controller;
            currentModAppliers[i] = go.GetComponent<ModApplier>();
        }
    }

    /// <summary>Shows the car at <see cref="carIndex"/> with the buttons its state allows.</summary>
    public void SpawnCar()
    {
        var cars = PlayerCars.Instance.cars;
        if (cars.Length == 0) return;
        carIndex = Math.Clamp(carIndex, 0, cars.Length - 1);
        var entry = cars[carIndex];
        var profile = ProfileManager.MyProfile;
        string key = CarName(carIndex);
        if (entry.price <= 0 || entry.unlocked) profile.SaveData(key + OwnedSuffix, 1);

        if (IsOwned(carIndex))
        {
            if (buyCarText != null) buyCarText.text = "";
            SetActive(buyCarButton, false);
            SetActive(tryCar, false);
            SetActive(buyCarAds, false);
            SetActive(selectCarButton, true);
            modCarPanel?.SetActive(true);
            notOwnedInfo?.SetActive(false);
            lockRequire?.SetActive(false);
        }
        else
        {
            SetActive(selectCarButton, false);
            modCarPanel?.SetActive(false);
            notOwnedInfo?.SetActive(true);
            if (IsVideoCar(carIndex))
            {
                SetActive(buyCarButton, false);
                // with adverts off no video can unlock it: the notice says so in the button's place
                bool adverts = GameSettings.Current.adsEnabled;
                SetActive(buyCarAds, adverts);
                int need = RequiredPassedLevel(carIndex);
                bool short_ = need >= 0 && profile.level < need;
                lockRequire?.SetActive(short_ || !adverts);
                if (TextRequire != null) TextRequire.text = short_ ? (carIndex == 12 ? RequireLevel10 : RequireLevel5) : AdvertsOff;
            }
            else
            {
                SetActive(buyCarButton, true);
                SetActive(buyCarAds, false);
                lockRequire?.SetActive(false);
            }
            SetActive(tryCar, !IsTried(carIndex));
            if (buyCarText != null) buyCarText.text = string.Format(CultureInfo.InvariantCulture, "{0:n0}", entry.price);
        }

        WriteCard(entry);

        var at = carSpawnLocation;
        for (int i = 0; i < createdCars.Length; i++)
        {
            var go = createdCars[i];
            if (go == null) continue;
            go.SetActive(false);
            if (at != null)
            {
                go.transform.position = at.position;
                go.transform.rotation = at.rotation;
            }
        }
        if (createdCars.Length > carIndex && createdCars[carIndex] is { } shown) shown.SetActive(true);
        currentCar = carIndex < currentCarControllers.Length ? currentCarControllers[carIndex] : null;
    }

    private static void SetActive(Platform.UI.Widgets.Button? b, bool on) => b?.gameObject.SetActive(on);

    // the card beside the car: its name and kind, owned or what it costs, and its place in the catalogue
    private void WriteCard(Cars entry)
    {
        var models = Content.Cars.CarModelLibrary.Cars;
        bool known = carIndex < models.Length;
        if (carNameText != null) carNameText.text = known ? models[carIndex].displayName.ToUpperInvariant() : CarName(carIndex);
        if (carKindText != null) carKindText.text = known ? models[carIndex].kind.ToUpperInvariant() : "";
        if (carIndexText != null)
            carIndexText.text = "CAR " + (carIndex + 1).ToString(CultureInfo.InvariantCulture) + " OF " + PlayerCars.Instance.cars.Length.ToString(CultureInfo.InvariantCulture);
        if (carStateText == null) return;
        bool owned = IsOwned(carIndex);
        int need = RequiredPassedLevel(carIndex);
        if (owned) carStateText.text = "OWNED";
        else if (IsVideoCar(carIndex)) carStateText.text = need >= 0 && ProfileManager.MyProfile.level < need ? (carIndex == 12 ? RequireLevel10 : RequireLevel5) : "VIDEO UNLOCK";
        else carStateText.text = "$" + Money(entry.price);
        carStateText.color = owned ? Content.Art.UISkin.Cash : IsVideoCar(carIndex) ? Content.Art.UISkin.Accent : Content.Art.UISkin.Gold;
    }

    /// <summary>The next car (wrapping past the last to the first); the selection does not change.</summary>
    public void PositiveCarIndex()
    {
        int n = PlayerCars.Instance.cars.Length;
        if (n == 0) return;
        carIndex = carIndex + 1 >= n ? 0 : carIndex + 1;
        SpawnCar();
    }

    /// <summary>The previous car (wrapping below the first to the last).</summary>
    public void NegativeCarIndex()
    {
        int n = PlayerCars.Instance.cars.Length;
        if (n == 0) return;
        carIndex = carIndex - 1 < 0 ? n - 1 : carIndex - 1;
        SpawnCar();
    }

    /// <summary>Buys the shown car with cash, or shows the shop prompt when cash is short.</summary>
    public void BuyCar()
    {
        var cars = PlayerCars.Instance.cars;
        if (carIndex < 0 || carIndex >= cars.Length || IsOwned(carIndex)) return;
        var profile = ProfileManager.MyProfile;
        int price = cars[carIndex].price;
        if (!profile.IsEnoughtCash(price))
        {
            OpenShopPrompt();
            return;
        }
        profile.ConsumeCash(price);
        profile.SaveData(CarName(carIndex) + OwnedSuffix, 1);
        SpawnCar();
        AnalysticManager.Instance.LogBuyCar(carIndex);
    }

    /// <summary>Asks for the rewarded video that unlocks the shown video car (refused below its level requirement).</summary>
    public void BuyCar2()
    {
        var gm = GameManager.Instance;
        int level = ProfileManager.MyProfile.level;
        if (carIndex == 12)
        {
            if (level < 9) return;
            gm.m_VideoType = VideoRewardType.UNLOCK_KAR_12;
            typeeee = WatchVideoRewardType.FREE_CAR_3;
        }
        else if (carIndex == 7)
        {
            if (level < 4) return;
            gm.m_VideoType = VideoRewardType.UNLOCK_KAR_7;
            typeeee = WatchVideoRewardType.FREE_CAR_2;
        }
        else gm.m_VideoType = VideoRewardType.UNLOCK_KAR_2;
        RewardAdsManager.Instance.ShowRewardAds(typeeee, UnlockAndSpawn, null);
    }

    /// <summary>The video was watched: the shown car is owned.</summary>
    public void UnlockAndSpawn()
    {
        if (!IsAlive) return;
        ProfileManager.MyProfile.SaveData(CarName(carIndex) + OwnedSuffix, 1);
        SpawnCar();
    }

    /// <summary>The free try: one run with the shown car in try mode, which records nothing.</summary>
    public void TryCar()
    {
        ProfileManager.MyProfile.SaveData(CarName(carIndex) + TriedSuffix, 1);
        SelectCar();
        SetPlayMode((int)PlayMode.TRY);
        LoadRun(Scenes.GameScenes.FirstRaceIndex);
    }

    /// <summary>Makes the shown car the one the runs use.</summary>
    public void SelectCar() => ProfileManager.MyProfile.SaveData(GamePlayHandler.SelectedPlayerCarIndexKey, carIndex);

    /// <summary>The car panel's select button: select the car and go on to the mode (or, in the campaign, the road).</summary>
    public void SelectCarAndContinue()
    {
        if (!IsOwned(carIndex)) return;
        SelectCar();
        ChangePanel(PanelType.SelectMode);
    }
}
