using System.Numerics;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Run;

/// <summary>Keeps a UI element on the screen point just beside the car (right of it, or left with <see cref="leftSide"/>).</summary>
[PictureOnly]
public class Viewport : Component
{
    public Transform? target;
    public bool leftSide;

    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        if (target == null || !target.gameObject.activeInHierarchy)
        {
            target = FindObjectOfType<CarController>()?.transform;
            return;
        }
        var cam = Camera.main;
        if (cam == null || _rect == null) return;
        var p = target.position;
        var screen = cam.WorldToScreenPoint(new Vector3(leftSide ? p.X - 1f : p.X + 1f, p.Y, p.Z));
        if (screen.Z <= 0f) return; // behind the camera (the opening shot): keep the last place
        _rect.position = new Vector2(screen.X, screen.Y);
    }
}
