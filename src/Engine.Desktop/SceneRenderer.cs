using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's 3D scene through the main camera into the current target: a sky gradient,
/// then the scene's renderers with the lit shader, opaque first and transparent ones back to front.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private LitShader? _shader;
    private Matrix4x4 _worldToCamera, _projection;
    private Vector3 _viewPos;

    /// <summary>Extra 3D drawing after the scene, with the camera's matrices in place (test scenes, tools).</summary>
    public Action<SceneRenderer>? Extra3D { get; set; }

    /// <summary>Sky colours from the top of the frame to the horizon, used when the camera clears to the sky.</summary>
    public Engine.Color SkyTop { get; set; } = new(0.42f, 0.63f, 0.90f);
    public Engine.Color SkyHorizon { get; set; } = new(0.86f, 0.91f, 0.96f);
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Engine.Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);
    public Engine.Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
    public bool Fog { get; set; } = true;
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 140f;

    internal void Load() => _shader ??= new LitShader();

    /// <summary>Draws the frame of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        Load();
        var cam = Camera.main;
        if (cam is null)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        ClearFor(cam, width, height);

        float aspect = width / (float)height;
        _worldToCamera = cam.worldToCameraMatrix;
        _projection = cam.orthographic
            ? ViewMath.Orthographic(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
            : ViewMath.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        _viewPos = cam.transform.position;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMath.View(_worldToCamera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // the mirrored view turns engine front faces (clockwise) into native back faces
        Rlgl.SetCullFace(0);

        var bg = SkyHorizon;
        _shader!.SetFrame(Vector3.Normalize(LightDirection), Rgb(LightColor), Rgb(Ambient), _viewPos, Rgb(bg), FogStart, FogEnd, Fog);

        Extra3D?.Invoke(this);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private void ClearFor(Camera cam, int width, int height)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRl(SkyHorizon));
                Raylib.DrawRectangleGradientV(0, 0, width, height * 6 / 10, ToRl(SkyTop), ToRl(SkyHorizon));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.backgroundColor.WithAlpha(1f)));
                break;
            default:
                Raylib.ClearBackground(RlColor.Black);
                break;
        }
    }

    /// <summary>Draws one native mesh with an engine world matrix and a surface.</summary>
    public void DrawMesh(Raylib_cs.Mesh mesh, in Matrix4x4 world, Engine.Color color, SurfaceMode mode = SurfaceMode.Lit, float smoothness = 0.2f, Engine.Color emission = default)
    {
        var s = _shader!;
        s.SetSurface(ToRl(color), mode, Rgb(emission), smoothness);
        Raylib.DrawMesh(mesh, s.Material, ViewMath.Model(world));
    }

    /// <summary>The current camera's world to view matrix (engine convention).</summary>
    public Matrix4x4 WorldToCamera => _worldToCamera;
    public Vector3 ViewPosition => _viewPos;

    internal static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);

    public static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        _shader?.Dispose();
        _shader = null;
    }
}
