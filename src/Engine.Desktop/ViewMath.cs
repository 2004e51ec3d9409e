using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Matrices for the native renderer. The engine world is left-handed (z forward) and its matrices
/// take row vectors; the native side is right-handed and takes column vectors. The view mirrors z,
/// so models keep their engine world matrix and lighting stays in engine space; mirroring flips the
/// apparent winding, which the renderer answers by culling the other face.
/// </summary>
public static class ViewMath
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World (engine) to native view space, in native layout.</summary>
    public static Matrix4x4 View(Matrix4x4 worldToCamera) => Matrix4x4.Transpose(worldToCamera * MirrorZ);

    /// <summary>A native perspective projection (depth −1..1), in native layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = 2f * far * near / (near - far),
            M43 = -1f,
        };
        return m;
    }

    /// <summary>A native orthographic projection of half height <paramref name="size"/>, in native layout.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var m = new Matrix4x4
        {
            M11 = 1f / (size * aspect),
            M22 = 1f / size,
            M33 = -2f / (far - near),
            M34 = -(far + near) / (far - near),
            M44 = 1f,
        };
        return m;
    }

    /// <summary>An engine world matrix in native layout.</summary>
    public static Matrix4x4 Model(Matrix4x4 world) => Matrix4x4.Transpose(world);

    /// <summary>Where an engine world point lands in normalised device coordinates (x right, y up), as the native side computes it.</summary>
    public static Vector3 Project(Matrix4x4 worldToCamera, Matrix4x4 projection, Vector3 world)
    {
        // native layout is column-vector: clip = P · V · p
        var v = View(worldToCamera);
        var p4 = new Vector4(world, 1f);
        var viewP = MulColumn(v, p4);
        var clip = MulColumn(projection, viewP);
        return new Vector3(clip.X / clip.W, clip.Y / clip.W, clip.Z / clip.W);
    }

    private static Vector4 MulColumn(Matrix4x4 m, Vector4 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14 * p.W,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24 * p.W,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34 * p.W,
        m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44 * p.W);
}
