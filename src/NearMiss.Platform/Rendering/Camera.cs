using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// A perspective camera. The renderer draws every enabled camera in order of <see cref="depth"/>; the first clears to
/// <see cref="backgroundColor"/>. A camera with a <see cref="targetTexture"/> draws into it instead (cleared each frame). Screen points are window pixels with the origin at the top-left; viewport points run
/// from (0, 0) top-left to (1, 1) bottom-right; z is the distance in metres along the camera's forward axis.
/// </summary>
public sealed class Camera : Component, IRenderListMember
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Same as <see cref="backgroundColor"/>.</summary>
    public Color clearColor { get => backgroundColor; set => backgroundColor = value; }
    /// <summary>Cameras draw in increasing depth; only the lowest clears the colour.</summary>
    public float depth { get; set; }
    /// <summary>Layers drawn (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Where the camera draws: a render texture, or the window when null. Render-texture cameras draw first.</summary>
    public RenderTexture? targetTexture { get; set; }

    int IRenderListMember.RenderListIndex { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            var cams = RenderWorld.Current.Cameras;
            Camera? any = null;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                any ??= c;
            }
            return any;
        }
    }

    public static int allCamerasCount => RenderWorld.Current.Cameras.Count;

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    public Matrix4x4 worldToCameraMatrix => ClipSpace.View(transform.position, transform.rotation);
    public Matrix4x4 projectionMatrix => ClipSpace.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>The view volume now (for culling tests).</summary>
    public Frustum CalculateFrustum() => Frustum.FromViewProjection(worldToCameraMatrix * projectionMatrix);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = worldToCameraMatrix;
        var proj = projectionMatrix;
        return ClipSpace.ToScreen(world, view, proj, pixelWidth, pixelHeight);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / MathF.Max(1, pixelWidth), s.Y / MathF.Max(1, pixelHeight), s.Z);
    }

    /// <summary>The world point at window pixel (x, y) and distance z along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / MathF.Max(1, pixelWidth), screen.Y / MathF.Max(1, pixelHeight), screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        var local = new Vector3(nx * viewport.Z * t * aspect, ny * viewport.Z * t, viewport.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / MathF.Max(1, pixelWidth), screen.Y / MathF.Max(1, pixelHeight), screen.Z);

    /// <summary>The ray from the camera through a window pixel: origin on the near plane, unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRayParts(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane + 1f));
        return (near, Vector3.Normalize(far - near));
    }

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Current.Cameras, this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Current.Cameras, this);
}
