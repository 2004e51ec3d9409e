using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>How a surface is shaded.</summary>
public enum SurfaceMode { Lit = 0, Unlit = 1, Glass = 2 }

/// <summary>
/// The lit shader of the 3D renderer: a directional light with ambient, a soft highlight,
/// a Fresnel rim for glass, emission and distance fog, all in engine world space. Each surface
/// and fog mode is its own compiled variant (see <see cref="LitShaders"/>).
/// </summary>
internal sealed class LitShader : IDisposable
{
    // one draw of many copies: each copy's world matrix comes as a per-instance attribute
    private const string VsInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragPos = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // one variant per surface and fog mode: a software rasteriser runs both sides of a branch on a
    // uniform, so the glass and fog paths would cost every lit pixel if they were switched at draw time
    private const string Fs = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 skyColor;
        uniform vec4 fogParams; // start, end, density
        uniform vec3 emission;
        uniform float smoothness;
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * fragColor;
            vec3 col = base.rgb;
            float a = base.a;
        #if SURFACE != 1
            vec3 n = normalize(fragNormal);
            // the mirrored view makes engine front faces native back faces
            if (gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPos);
            vec3 l = normalize(-lightDir);
            float nl = dot(n, l);
            // half-Lambert keeps the shadow side readable instead of black
            float wrap = max(nl, 0.0) * 0.62 + 0.12 * (nl * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, smoothness)) * smoothness;
            col = base.rgb * (ambient + lightColor * wrap) + lightColor * specular * 0.35;
        #endif
        #if SURFACE == 2
            // glass: the sky mirrored at grazing angles, a sharp sun glint, the body tinted and see-through
            float fres = 0.08 + 0.92 * pow(1.0 - max(dot(n, v), 0.0), 4.0);
            vec3 r = reflect(-v, n);
            vec3 sky = mix(fogColor, skyColor, clamp(r.y * 1.5 + 0.3, 0.0, 1.0));
            float glint = pow(max(dot(r, l), 0.0), 180.0) * 2.5;
            // the cut edges of a pane catch the light: a bright rim along the face's border
            vec2 e2 = min(fragTexCoord, 1.0 - fragTexCoord);
            float edge = 1.0 - smoothstep(0.015, 0.05, min(e2.x, e2.y));
            col = mix(col, sky, fres) + lightColor * (glint + specular * 0.6);
            col = mix(col, vec3(1.0), edge * 0.6);
            a = clamp(a + fres * 0.6 + glint + edge * 0.5, 0.0, 1.0);
        #endif
            col += emission;
        #if FOG != 0
            float d = length(viewPos - fragPos);
        #if FOG == 1
            float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        #elif FOG == 2
            float f = 1.0 - exp(-fogParams.z * d);
        #else
            float f = 1.0 - exp(-(fogParams.z * d) * (fogParams.z * d));
        #endif
            col = mix(col, fogColor, f);
        #endif
            finalColor = vec4(col, a);
        }
        """;

    public Shader Shader { get; }
    public Raylib_cs.Material Material;
    private readonly int _skyColor, _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogParams, _emission, _smoothness;

    public bool Instanced { get; }
    /// <summary>The surface this variant shades.</summary>
    public SurfaceMode Surface { get; }
    /// <summary>The fog this variant applies: 0 off, 1 linear, 2 exponential, 3 squared.</summary>
    public int FogMode { get; }
    /// <summary>The frame whose values were last set (see <see cref="SetFrame"/>).</summary>
    internal int FrameStamp = int.MinValue;

    public unsafe LitShader(bool instanced = false, SurfaceMode surface = SurfaceMode.Lit, int fogMode = 0)
    {
        Instanced = instanced;
        Surface = surface;
        FogMode = Math.Clamp(fogMode, 0, 3);
        string defines = $"#version 330\n#define SURFACE {(int)surface}\n#define FOG {FogMode}\n";
        Shader = Raylib.LoadShaderFromMemory(instanced ? VsInstanced : Vs, defines + Fs);
        var s = Shader;
        if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        s.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(s, "mvp");
        if (!instanced)
        {
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(s, "matModel");
            s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(s, "matNormal");
        }
        s.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(s, "colDiffuse");
        _lightDir = Raylib.GetShaderLocation(s, "lightDir");
        _lightColor = Raylib.GetShaderLocation(s, "lightColor");
        _ambient = Raylib.GetShaderLocation(s, "ambient");
        _viewPos = Raylib.GetShaderLocation(s, "viewPos");
        _fogColor = Raylib.GetShaderLocation(s, "fogColor");
        _skyColor = Raylib.GetShaderLocation(s, "skyColor");
        _fogParams = Raylib.GetShaderLocation(s, "fogParams");
        _emission = Raylib.GetShaderLocation(s, "emission");
        _smoothness = Raylib.GetShaderLocation(s, "smoothness");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = s;
    }

    /// <summary>Per-frame values; <paramref name="fog"/> is (start, end, density, unused). Locations a variant does not use are skipped.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector4 fog, Vector3 skyColor = default)
    {
        Set(_skyColor, skyColor);
        Set(_lightDir, lightDir);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Set(_viewPos, viewPos);
        Set(_fogColor, fogColor);
        if (_fogParams >= 0) Raylib.SetShaderValue(Shader, _fogParams, fog, ShaderUniformDataType.Vec4);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the per-object surface; the colour goes through the material's diffuse map.</summary>
    public unsafe void SetSurface(Raylib_cs.Color color, Vector3 emission, float smoothness)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Set(_emission, emission);
        if (_smoothness >= 0) Raylib.SetShaderValue(Shader, _smoothness, smoothness, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>
/// The shader variants of one renderer, made on first use and given the frame's light, view and
/// fog values the first time they are used in a frame.
/// </summary>
internal sealed class LitShaders : IDisposable
{
    private readonly LitShader?[] _variants = new LitShader?[2 * 3 * 4];
    private Vector3 _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _skyColor;
    private Vector4 _fog;
    private int _fogMode, _frame;

    /// <summary>Frame values for every variant used from now on; <paramref name="fog"/> is (start, end, density, mode).</summary>
    public void BeginFrame(int frame, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector4 fog, Vector3 skyColor)
    {
        _frame = frame;
        _lightDir = lightDir; _lightColor = lightColor; _ambient = ambient; _viewPos = viewPos; _fogColor = fogColor; _fog = fog; _skyColor = skyColor;
        _fogMode = Math.Clamp((int)MathF.Round(fog.W), 0, 3);
        // a new frame stamp even when the frame counter stands still (several draws in one frame)
        foreach (var v in _variants) if (v is not null) v.FrameStamp = int.MinValue;
    }

    /// <summary>The variant for <paramref name="surface"/> under this frame's fog, its frame values set.</summary>
    public LitShader Get(bool instanced, SurfaceMode surface)
    {
        int i = ((instanced ? 1 : 0) * 3 + (int)surface) * 4 + _fogMode;
        var v = _variants[i] ??= new LitShader(instanced, surface, _fogMode);
        if (v.FrameStamp != _frame)
        {
            v.FrameStamp = _frame;
            v.SetFrame(_lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fog, _skyColor);
        }
        return v;
    }

    public void Dispose()
    {
        for (int i = 0; i < _variants.Length; i++)
        {
            _variants[i]?.Dispose();
            _variants[i] = null;
        }
    }
}
