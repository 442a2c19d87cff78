using System.Numerics;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// The one place where our frame (x right, y up, z forward, left-handed) meets the graphics
/// library's right-handed one, whose cameras look down -z. Meshes, transforms and lighting stay in
/// our frame; only the view matrix flips z. The flip changes handedness but not the picture, so our
/// clockwise front faces stay clockwise on screen, while the library keeps counter-clockwise ones:
/// meshes therefore go to the GPU with each triangle's corners in reverse order (<see cref="LibraryCorner"/>).
/// Matrices here are System.Numerics (row vectors: v * M).
/// </summary>
public static class FrameConversion
{
    /// <summary>Our z forward becomes the library's -z.</summary>
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A point of ours in the library's frame.</summary>
    public static Vector3 ToLibrary(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Vector3 FromLibrary(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>World to eye for a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (looking along its +z).</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * FlipZ;
    }

    /// <summary>OpenGL-style perspective (depth -1..1) for an eye looking down -z.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL-style orthographic box centred on the eye's axis.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far) =>
        new(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>Which of our triangle indices goes to GPU slot <paramref name="i"/>: corners 1 and 2 of each triangle swap.</summary>
    public static int LibraryCorner(int i) => (i % 3) switch
    {
        1 => i + 1,
        2 => i - 1,
        _ => i,
    };

    /// <summary>The library takes column-vector matrices in its own struct order: the transpose of ours.</summary>
    public static Matrix4x4 ToLibraryMatrix(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Where a world point lands on a screen of the given size (pixels, y down); z is the eye distance, negative behind.</summary>
    public static Vector3 WorldToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        if (MathF.Abs(clip.W) < 1e-9f)
            return new Vector3(float.NaN, float.NaN, 0f);
        float x = clip.X / clip.W;
        float y = clip.Y / clip.W;
        return new Vector3((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height, clip.W);
    }
}
