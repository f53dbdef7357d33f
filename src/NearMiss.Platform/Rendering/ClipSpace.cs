using System.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// The one place where our world frame meets OpenGL's. Our world is x right, y up, z forward, left-handed, with clockwise
/// front faces. OpenGL's clip space is left-handed too (x right, y up, z into the screen), so the view needs no mirror:
/// the projection keeps +z as depth and maps [near, far] to [−1, 1]; the backend culls OpenGL's counter-clockwise "front"
/// faces, which are our back faces. Matrices here use System.Numerics' row-vector convention (v × M); <see cref="ToGl"/>
/// turns one into the column-major layout the shader uniforms want.
/// </summary>
public static class ClipSpace
{
    /// <summary>Our meshes wind their front faces clockwise as seen from outside.</summary>
    public const bool FrontFacesClockwise = true;

    /// <summary>Perspective projection; <paramref name="fovYDegrees"/> is the vertical field of view.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        if (aspect <= 0f) aspect = 1f;
        float t = MathF.Tan(Math.Clamp(fovYDegrees, 0.1f, 179f) * (MathF.PI / 360f));
        return new Matrix4x4(
            1f / (t * aspect), 0, 0, 0,
            0, 1f / t, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>World to view (camera at the origin looking along +z, y up) for a camera pose.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation);
        world.Translation = position;
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>A world point through view-projection to window pixels (top-left origin); z is the depth along the view.</summary>
    public static Vector3 ToScreen(Vector3 world, in Matrix4x4 view, in Matrix4x4 projection, float width, float height)
    {
        Vector3 v = Vector3.Transform(world, view);
        Vector4 c = Vector4.Transform(new Vector4(v, 1f), projection);
        float w = MathF.Abs(c.W) < 1e-7f ? 1e-7f : c.W;
        float nx = c.X / w, ny = c.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * width, (0.5f - ny * 0.5f) * height, v.Z);
    }

    /// <summary>Column-major layout for glUniformMatrix4fv (the transpose of a row-vector matrix).</summary>
    public static Matrix4x4 ToGl(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
