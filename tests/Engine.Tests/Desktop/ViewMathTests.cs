/*
 * Projects world points with ViewMath's matrices and with the engine's Camera, and requires both
 * to land on the same place on screen, for perspective and orthographic views at several angles.
 * Both sides share one camera's view matrix, aspect and clip planes, so a mismatch points at the
 * projection.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;

namespace Engine.Tests.Desktop;

public class ViewMathTests
{
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(35f, 20f, false)]
    [InlineData(-120f, -10f, false)]
    [InlineData(35f, 20f, true)]
    public void Native_projection_agrees_with_the_engine_camera(float yaw, float pitch, bool ortho)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f; cam.orthographic = ortho; cam.orthographicSize = 6f;
        go.transform.position = new Vector3(1f, 2f, -3f);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);
        float aspect = cam.aspect;
        var proj = ortho ? ViewMath.Orthographic(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
                         : ViewMath.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);

        // points in front of the camera: right of it, left, above, far
        var t = go.transform;
        foreach (var world in new[] { t.position + t.forward * 5 + t.right * 1.5f, t.position + t.forward * 9 - t.right * 2 + t.up, t.position + t.forward * 40 })
        {
            var ndc = ViewMath.Project(cam.worldToCameraMatrix, proj, world);
            var vp = cam.WorldToViewportPoint(world);
            // Viewport coordinates run from 0 to 1 and projected ones from -1 to 1, so 0.75
            // corresponds to 0.5. Depth is only checked to lie within the clip range.
            Assert.Equal(vp.X * 2 - 1, ndc.X, 3);
            Assert.Equal(vp.Y * 2 - 1, ndc.Y, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
        // Agreement alone would still hold if both sides were mirrored, so this pins the direction
        // itself.
        var right = ViewMath.Project(cam.worldToCameraMatrix, proj, t.position + t.forward * 5 + t.right);
        Assert.True(right.X > 0, "a point to the camera's right must land on the right of the screen");
    }
}
