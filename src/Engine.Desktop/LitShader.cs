using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>How a surface is shaded.</summary>
public enum SurfaceMode { Lit = 0, Unlit = 1, Glass = 2 }

/// <summary>
/// The one lit shader of the 3D renderer: a directional light with ambient, a soft highlight,
/// a Fresnel rim for glass, emission and distance fog, all in engine world space.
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

    private const string Fs = """
        #version 330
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
        uniform vec4 fogParams; // start, end, density, mode (0 off, 1 linear, 2 exponential, 3 squared)
        uniform vec3 emission;
        uniform float smoothness;
        uniform int mode;
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // the mirrored view makes engine front faces native back faces
            if (gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPos);
            vec3 l = normalize(-lightDir);
            float diff = max(dot(n, l), 0.0);
            // half-Lambert keeps the shadow side readable instead of black
            float wrap = diff * 0.62 + 0.12 * (dot(n, l) * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, smoothness)) * smoothness;
            vec3 col = base.rgb;
            float a = base.a;
            if (mode != 1) col = base.rgb * (ambient + lightColor * wrap) + lightColor * spec * 0.35;
            if (mode == 2) {
                // glass: the sky mirrored at grazing angles, a sharp sun glint, the body tinted and see-through
                float fres = 0.08 + 0.92 * pow(1.0 - max(dot(n, v), 0.0), 4.0);
                vec3 r = reflect(-v, n);
                vec3 sky = mix(fogColor, skyColor, clamp(r.y * 1.5 + 0.3, 0.0, 1.0));
                float glint = pow(max(dot(r, l), 0.0), 180.0) * 2.5;
                // the cut edges of a pane catch the light: a bright rim along the face's border
                vec2 e2 = min(fragTexCoord, 1.0 - fragTexCoord);
                float edge = 1.0 - smoothstep(0.015, 0.05, min(e2.x, e2.y));
                col = mix(col, sky, fres) + lightColor * (glint + spec * 0.6);
                col = mix(col, vec3(1.0), edge * 0.6);
                a = clamp(a + fres * 0.6 + glint + edge * 0.5, 0.0, 1.0);
            }
            col += emission;
            if (fogParams.w > 0.5) {
                float d = length(viewPos - fragPos);
                float f;
                if (fogParams.w < 1.5) f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                else if (fogParams.w < 2.5) f = 1.0 - exp(-fogParams.z * d);
                else f = 1.0 - exp(-(fogParams.z * d) * (fogParams.z * d));
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, a);
        }
        """;

    public Shader Shader { get; }
    public Raylib_cs.Material Material;
    private readonly int _skyColor, _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogParams, _emission, _smoothness, _mode;

    public bool Instanced { get; }

    public unsafe LitShader(bool instanced = false)
    {
        Instanced = instanced;
        Shader = Raylib.LoadShaderFromMemory(instanced ? VsInstanced : Vs, Fs);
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
        _mode = Raylib.GetShaderLocation(s, "mode");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = s;
    }

    /// <summary>Per-frame values; <paramref name="fog"/> is (start, end, density, mode: 0 off, 1 linear, 2 exponential, 3 squared).</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector4 fog, Vector3 skyColor = default)
    {
        Raylib.SetShaderValue(Shader, _skyColor, skyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, fog, ShaderUniformDataType.Vec4);
    }

    /// <summary>Sets the per-object surface; the colour goes through the material's diffuse map.</summary>
    public unsafe void SetSurface(Raylib_cs.Color color, SurfaceMode mode, Vector3 emission, float smoothness)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.SetShaderValue(Shader, _mode, (int)mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _smoothness, smoothness, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
