using System.Numerics;
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// Sits on every drivable car beside its <see cref="CarController"/>: reads the car's stored modifications from the
/// profile (keys are the car object's name + a suffix) when the car is created, and applies them each time it is
/// enabled — top speed, handling and braking in five levels, paint, wheels, siren, nitrous and turbo — so the garage's
/// show car and the run's car carry the same choices. A colour or wheel preview changes the car without storing.
/// </summary>
public sealed class ModApplier : Component
{
    public const int MaxLevel = 5;
    public const string SpeedLevelKey = "SpeedLevel", HandlingLevelKey = "HandlingLevel", BrakeLevelKey = "BrakeLevel";
    public const string BodyColorKey = "BodyColor", SirenKey = "Siren", NOSKey = "NOS", TurboKey = "Turbo";
    public const string SelectedWheelKey = "SelectedWheel", SirenAttachedKey = "SirenAttached";
    public const string OwnedColorKey = "OwnedColor", OwnedWheelKey = "OwnedWheel";
    public const string FrontSirenName = "Front Siren Lights", RearSirenName = "Rear Siren Lights";
    public const string MissingLightsWarning = "Vehicle is missing headlights or brakelights! In order to use sirens, you need to create at least two headlights and two brakelights for your vehicles.";
    /// <summary>Name of the wheel copies fitted under the visual wheels.</summary>
    public const string FittedWheelName = "Fitted Wheel";

    public CarController? carController;
    /// <summary>The paint: the stored "BodyColor", else the car's own factory paint.</summary>
    public Color bodyColor;
    public MeshRenderer? bodyRenderer;
    public int materialIndex;
    public Template? selectedWheel;
    public int wheelIndex;
    public bool isSirenPurchased, isSirenAttached, isNOSPurchased, isTurboPurchased;
    public GameObject? attachedFrontSiren, attachedRearSiren;
    private int _speedLevel, _handlingLevel, _brakeLevel;
    /// <summary>The car's own maxspeed, highway steering and braking helpers, before any upgrade.</summary>
    public float defMaxSpeed, defHandling, defMaxBrake;
    /// <summary>Values reached at level 5 (per car).</summary>
    public float maxUpgradeSpeed = 220f, maxUpgradeHandling = 4f, maxUpgradeBrake = 4f;

    private Color? _previewColor;
    private Template? _previewWheel;
    private int _previewWheelIndex;
    private readonly List<GameObject> _fitted = new(4);

    public int speedLevel { get => _speedLevel; set => _speedLevel = Math.Clamp(value, 0, MaxLevel); }
    public int handlingLevel { get => _handlingLevel; set => _handlingLevel = Math.Clamp(value, 0, MaxLevel); }
    public int brakeLevel { get => _brakeLevel; set => _brakeLevel = Math.Clamp(value, 0, MaxLevel); }

    /// <summary>The stored paint; a preview shows another until the next <see cref="UpdateStats"/>.</summary>
    public Color shownColor => _previewColor ?? bodyColor;

    /// <summary>A paint or wheel is shown that is not the stored one.</summary>
    public bool isPreviewing => _previewColor != null || _previewWheel != null;

    /// <summary>The catalogue index of the wheel on the car (the preview's while one is shown), or −1.</summary>
    public int shownWheelIndex => _previewWheel != null ? _previewWheelIndex : selectedWheel != null ? wheelIndex : -1;

    /// <summary>The profile key of one of this car's modifications.</summary>
    public string Key(string suffix) => name + suffix;

    protected override void Awake()
    {
        carController ??= GetComponent<CarController>();
        if (carController != null)
        {
            defMaxSpeed = carController.maxspeed;
            defHandling = carController.highwaySteeringHelper;
            defMaxBrake = carController.highwayBrakingHelper;
        }
        var profile = ProfileManager.MyProfile;
        if (profile.HasKey(Key(SelectedWheelKey)))
        {
            wheelIndex = profile.GetInt(Key(SelectedWheelKey), 0);
            selectedWheel = CatalogueWheel(wheelIndex);
        }
        else selectedWheel = null;
        speedLevel = profile.GetInt(Key(SpeedLevelKey), 0);
        handlingLevel = profile.GetInt(Key(HandlingLevelKey), 0);
        brakeLevel = profile.GetInt(Key(BrakeLevelKey), 0);
        bodyColor = profile.GetColor(Key(BodyColorKey), FactoryColor());
        isSirenPurchased = profile.GetBool(Key(SirenKey), false);
        isSirenAttached = profile.GetBool(Key(SirenAttachedKey), false);
        isNOSPurchased = profile.GetBool(Key(NOSKey), false);
        isTurboPurchased = profile.GetBool(Key(TurboKey), false);
    }

    // each car keeps its own paint until it is painted; without a body the settings' default stands in
    private Color FactoryColor()
    {
        var materials = bodyRenderer?.sharedMaterials;
        if (materials != null && materialIndex >= 0 && materialIndex < materials.Length && materials[materialIndex] != null)
            return materials[materialIndex].color;
        return TrafkoProperties.Instance._defaultBodyColor;
    }

    protected override void OnEnable()
    {
        // the garage's upgrade buttons act on the car now on show
        foreach (var button in FindObjectsOfType<ModificationUpgrade>()) button.applier = this;
        UpdateStats(false);
        SettleOnGround();
    }

    protected override void Update()
    {
        // the "maximum" never shows less than the current value
        var c = carController;
        if (c == null) return;
        maxUpgradeSpeed = MathF.Max(maxUpgradeSpeed, c.maxspeed);
        maxUpgradeHandling = MathF.Max(maxUpgradeHandling, c.highwaySteeringHelper);
        maxUpgradeBrake = MathF.Max(maxUpgradeBrake, c.highwayBrakingHelper);
    }

    /// <summary>
    /// Applies the levels, paint, extras and wheel to the car; unless <paramref name="IsTry"/>, stores them. A try
    /// shows the preview set by <see cref="PreviewColor"/> or <see cref="PreviewWheel"/>; anything else ends it.
    /// </summary>
    public void UpdateStats(bool IsTry)
    {
        if (!IsTry) { _previewColor = null; _previewWheel = null; }
        var c = carController;
        if (c != null)
        {
            c.maxspeed = Mathf.Lerp(defMaxSpeed, maxUpgradeSpeed, speedLevel / (float)MaxLevel);
            c.highwaySteeringHelper = Mathf.Lerp(defHandling, maxUpgradeHandling, handlingLevel / (float)MaxLevel);
            c.highwayBrakingHelper = Mathf.Lerp(defMaxBrake, maxUpgradeBrake, brakeLevel / (float)MaxLevel);
        }
        var materials = bodyRenderer?.sharedMaterials;
        if (materials != null && materialIndex >= 0 && materialIndex < materials.Length && materials[materialIndex] != null)
            materials[materialIndex].color = shownColor;
        if (isSirenPurchased && attachedFrontSiren == null) CreateSiren();
        if (c != null)
        {
            c.useNOS = isNOSPurchased;
            c.useTurbo = isTurboPurchased;
        }
        var wheel = _previewWheel ?? selectedWheel;
        if (wheel != null)
        {
            FitWheels(wheel);
            if (!IsTry) ProfileManager.MyProfile.SaveData(Key(SelectedWheelKey), wheelIndex);
        }
        if (IsTry) return;
        var profile = ProfileManager.MyProfile;
        profile.SaveData(Key(SpeedLevelKey), speedLevel);
        profile.SaveData(Key(HandlingLevelKey), handlingLevel);
        profile.SaveData(Key(BrakeLevelKey), brakeLevel);
        profile.SaveData(Key(BodyColorKey), PlayerProfile.ColorToText(bodyColor));
        profile.SaveData(Key(SirenKey), isSirenPurchased);
        profile.SaveData(Key(NOSKey), isNOSPurchased);
        profile.SaveData(Key(TurboKey), isTurboPurchased);
    }

    /// <summary>Shows a paint on the car without storing it (until the next <see cref="UpdateStats"/>).</summary>
    public void PreviewColor(Color color)
    {
        _previewColor = color;
        UpdateStats(true);
    }

    /// <summary>Fits a catalogue wheel without storing it (until the next <see cref="UpdateStats"/>).</summary>
    public void PreviewWheel(int index)
    {
        var wheel = CatalogueWheel(index);
        if (wheel == null) return;
        _previewWheel = wheel;
        _previewWheelIndex = index;
        UpdateStats(true);
    }

    /// <summary>Chooses a catalogue wheel as the car's own (stored by the next <see cref="UpdateStats"/>(false)).</summary>
    public void SelectWheel(int index)
    {
        var wheel = CatalogueWheel(index);
        if (wheel == null) return;
        selectedWheel = wheel;
        wheelIndex = index;
    }

    /// <summary>Switches an owned siren on or off and stores the choice in the profile and the preferences.</summary>
    public void ToggleSiren()
    {
        if (!isSirenPurchased || attachedFrontSiren == null) return;
        isSirenAttached = !isSirenAttached;
        attachedFrontSiren.SetActive(isSirenAttached);
        attachedRearSiren?.SetActive(isSirenAttached);
        // the car's sound set-up reads the preference to use the siren as its horn
        Preferences.SetInt(Key(SirenAttachedKey), isSirenAttached ? 1 : 0);
        ProfileManager.MyProfile.SaveData(Key(SirenAttachedKey), isSirenAttached);
    }

    /// <summary>Fits a wheel object to <paramref name="car"/> (nothing calls it; the stored wheel is fitted by <see cref="UpdateStats"/>).</summary>
    public void ChangeWheels(CarController car, Template wheel)
    {
        if (car == carController) FitWheels(wheel);
    }

    /// <summary>The wheel object of a catalogue index, or null outside the catalogue.</summary>
    public static Template? CatalogueWheel(int index)
    {
        var wheels = WheelCatalogue.Instance.wheels;
        return index >= 0 && index < wheels.Length ? wheels[index].wheel : null;
    }

    // ---- wheels ----

    private void FitWheels(Template wheel)
    {
        var c = carController;
        if (c == null) return;
        // a refit replaces the copies fitted before instead of piling them up
        for (int i = 0; i < _fitted.Count; i++) if (_fitted[i] != null && !_fitted[i].IsDestroyed) Destroy(_fitted[i]);
        _fitted.Clear();
        float radius = -1f;
        foreach (var w in c.allWheelColliders)
        {
            var visual = w.wheelModel;
            if (visual == null) continue;
            float carRadius = w.wheelCollider?.radius ?? 0f;
            var own = visual.gameObject.GetComponent<MeshRenderer>();
            if (own != null) own.enabled = false;
            for (int i = 0; i < visual.childCount; i++) visual.GetChild(i).gameObject.SetActive(false);
            var copy = Instantiate(wheel, visual);
            copy.name = FittedWheelName;
            copy.transform.localPosition = Vector3.Zero;
            copy.transform.localRotation = Quaternion.Identity;
            // the catalogue wheels share one size; scaled to the car's own tyre they fill its arches at its ride height
            float extent = LargestHalfExtent(copy);
            if (carRadius > 0f && extent > 0f) copy.transform.localScale = new Vector3(carRadius / extent);
            radius = LargestHalfExtent(copy) * copy.transform.localScale.X;
            _fitted.Add(copy);
        }
        if (radius > 0f)
            foreach (var w in c.allWheelColliders)
                if (w.wheelCollider != null) w.wheelCollider.radius = radius;
        c.sleepingRigid = false;
    }

    // the largest half-extent of the object's meshes, in its own units (unscaled)
    private static float LargestHalfExtent(GameObject go)
    {
        float e = 0f;
        foreach (var f in go.GetComponentsInChildren<MeshFilter>(true))
        {
            var m = f.sharedMesh;
            if (m == null) continue;
            var b = m.bounds;
            var ext = b.extents;
            e = MathF.Max(e, MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)));
        }
        return e;
    }

    // ---- siren ----

    private void CreateSiren()
    {
        var c = carController;
        var template = TrafkoProperties.Instance.attachableSiren;
        if (c == null || template == null) return;
        if (c.headLights.Length < 2 || c.brakeLights.Length < 2)
        {
            Log.Warning(MissingLightsWarning);
            return;
        }
        var parent = c.chassis != null ? c.chassis.transform : transform;
        attachedFrontSiren = Group(FrontSirenName, parent);
        attachedRearSiren = Group(RearSirenName, parent);
        PlaceSiren(template, attachedFrontSiren.transform, transform.rotation, c.headLights);
        PlaceSiren(template, attachedRearSiren.transform, transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), c.brakeLights);
        if (!isSirenAttached)
        {
            attachedFrontSiren.SetActive(false);
            attachedRearSiren.SetActive(false);
        }
    }

    private static GameObject Group(string groupName, Transform parent)
    {
        var go = new GameObject(groupName);
        go.transform.SetParent(parent, false);
        return go;
    }

    // the siren's two lamps sit at the car's two lamps of that end, pulled in to ±0.25 m of the centre line
    private void PlaceSiren(Template template, Transform group, Quaternion rotation, VehicleLight[] lamps)
    {
        var copy = Instantiate(template, transform.position, rotation);
        var lights = copy.GetComponentsInChildren<Light>(true);
        for (int i = 0; i < 2 && i < lights.Length; i++)
        {
            var t = lights[i].transform;
            t.SetParent(group, true);
            float side = t.localPosition.X;
            t.position = lamps[i].transform.position;
            var p = t.localPosition;
            t.localPosition = new Vector3(side >= 0f ? 0.25f : -0.25f, p.Y, p.Z);
        }
        // what is left of the copy (its bar) would otherwise stay behind where the car was made
        Destroy(copy);
    }

    // ---- placement ----

    private void SettleOnGround()
    {
        var c = carController;
        if (c == null || c.allWheelColliders.Length == 0) return;
        var wheel = c.allWheelColliders[0].wheelCollider;
        if (wheel == null) return;
        Vector3 from = wheel.transform.position;
        float d = transform.position.Y - from.Y;
        var body = GetComponent<Rigidbody>();
        float nearest = float.PositiveInfinity;
        Vector3 hitPoint = default;
        foreach (var hit in Physics.RaycastAll(from, -Vector3.UnitY, 10f))
        {
            // the car's own body is not the ground
            if (hit.collider == null || (body != null && hit.collider.attachedRigidbody == body)) continue;
            if (hit.distance < nearest) { nearest = hit.distance; hitPoint = hit.point; }
        }
        if (float.IsPositiveInfinity(nearest)) { c.sleepingRigid = false; return; }
        var p = transform.position;
        transform.position = new Vector3(p.X, hitPoint.Y + d + wheel.radius + 0.5f * wheel.suspensionDistance, p.Z);
        c.sleepingRigid = false;
    }
}
