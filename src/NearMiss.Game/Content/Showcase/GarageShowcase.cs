using System.Numerics;
using NearMiss.Game.Content.Cars;
using NearMiss.Game.Progression;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Content.Showcase;

/// <summary>
/// The car on show in the main menu's garage: the launcher's chosen catalogue car (the Bomb-mode car while that mode
/// is chosen) turning slowly on the stage's turntable, and the camera that frames it beside the launcher's panel.
/// Each model is built the first time it is shown and kept, so flicking through the catalogue builds nothing twice.
/// </summary>
public sealed class GarageShowcase : Component
{
    /// <summary>Index shown for the Bomb-mode car.</summary>
    public const int BombCarIndex = -1;

    public GarageLauncher? launcher;
    /// <summary>Turns with the turntable; the shown car stands on it.</summary>
    public Transform? pivot;
    public Camera? view;
    /// <summary>World point the camera centres the car on.</summary>
    public Vector3 focus = new(0f, 0.6f, 0f);
    /// <summary>UI units (of the 1080-unit-high canvas) that the launcher's panel covers on the left; the car stands
    /// in the middle of the rest of the picture.</summary>
    public float reservedLeft;
    public float degreesPerSecond = 12f;
    /// <summary>Start angle of the turn (degrees): a front three-quarter view.</summary>
    public float angle = 215f;

    public int shownIndex = int.MinValue;
    public CarModel? shown;
    private readonly Dictionary<int, CarModel> _built = new();

    protected override void Update()
    {
        int want = WantedIndex();
        if (want != shownIndex) Show(want);
        angle = (angle + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        if (pivot != null) pivot.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
    }

    private Vector3 _offset;
    private bool _haveOffset;

    protected override void LateUpdate()
    {
        if (view == null) return;
        // windows narrower than 16:9 leave less room beside the panel: step back so the car still fits
        if (!_haveOffset) { _offset = view.transform.position - focus; _haveOffset = true; }
        view.transform.position = focus + _offset * MathF.Max(1f, MathF.Pow(16f / 9f / MathF.Max(0.5f, view.aspect), 0.8f));
        // turn the lens left of the car so it stands in the middle of the free part of this window's width
        // (−1 left edge … 1 right edge: the free part's middle is at reservedLeft / canvas width)
        var t = view.transform;
        t.LookAt(focus);
        float aspect = view.aspect;
        float screenX = Math.Clamp(reservedLeft / (1080f * aspect), 0f, 0.6f);
        float halfWidth = MathF.Tan(view.fieldOfView * 0.5f * MathF.PI / 180f) * aspect;
        float yaw = MathF.Atan(screenX * halfWidth);
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw) * t.rotation;
    }

    /// <summary>The car the launcher's choice asks for.</summary>
    public int WantedIndex()
    {
        if (launcher == null) return shownIndex == int.MinValue ? 0 : shownIndex;
        if (launcher.DrivesBombCar) return BombCarIndex;
        return launcher.carIndex;
    }

    /// <summary>Puts the car of that catalogue index (or <see cref="BombCarIndex"/>) on the turntable.</summary>
    public void Show(int index)
    {
        if (shown != null) shown.root.SetActive(false);
        shownIndex = index;
        shown = null;
        if (index != BombCarIndex && (index < 0 || index >= CarModelLibrary.Cars.Length)) return;
        if (!_built.TryGetValue(index, out var model))
        {
            model = index == BombCarIndex ? CarModelLibrary.BuildBombCar(pivot, litLamps: true) : CarModelLibrary.Build(index, pivot, litLamps: true);
            ShowcaseLamps.Light(model, headlights: true, braking: false, model.root.transform);
            _built[index] = model;
        }
        model.root.SetActive(true);
        shown = model;
    }
}
