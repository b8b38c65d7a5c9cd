using System.Numerics;
using Raylib_cs;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// The scene's look: sun (directional, with a shadow map), hemisphere ambient light from sky and
/// ground, a little specular sheen, vertex colours, and distance fog. All vectors in GL space.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform mat4 lightVP;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;
        // Past this distance from the eye nothing lies in the shadowed square.
        const float shadowRange = 80.0;
        out vec4 finalColor;

        float sunShadow(vec3 n, vec3 l, float dist)
        {
            if (shadowsOn == 0 || dist > shadowRange) return 1.0;
            // Worked out per pixel rather than per vertex: the software renderer shades vertices on one
            // thread and pixels on all of them.
            // Looked up a little off the surface, along its normal, so surfaces do not shadow themselves.
            vec4 lightPos = lightVP * vec4(fragPosition + n * 0.06, 1.0);
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0015 * (1.0 - dot(n, l)), 0.0002);
            // Four taps half a texel apart soften the edge at a fraction of a wider filter's cost.
            float d = p.z - bias;
            float h = shadowTexel * 0.75;
            float lit = step(d, texture(shadowMap, p.xy + vec2(-h, -h)).r) + step(d, texture(shadowMap, p.xy + vec2(h, -h)).r)
                      + step(d, texture(shadowMap, p.xy + vec2(-h, h)).r) + step(d, texture(shadowMap, p.xy + vec2(h, h)).r);
            return lit * 0.25;
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -sunDirection;
            float diffuse = max(dot(n, l), 0.0);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            float shadow = diffuse > 0.0 ? sunShadow(n, l, dist) : 1.0;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = toEye / max(dist, 0.0001);
            // A highlight of power 48 by squaring, cheaper per pixel than pow on the software renderer.
            float h = max(dot(n, normalize(l + v)), 0.0);
            float h2 = h * h, h4 = h2 * h2, h16 = h4 * h4 * h4 * h4;
            float highlight = h16 * h16 * h16 * 0.25 * shadow;
            vec3 lit = base.rgb * (ambient + sunColor * diffuse * shadow) + sunColor * highlight + emission;
            float fog = 1.0 - exp(-fogDensity * dist);
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    private const string DepthVertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly int _emission, _sunDirection, _sunColor, _ambientSky, _ambientGround, _fogColor, _fogDensity, _viewPos;
    private readonly int _lightVP, _shadowMap, _shadowsOn, _shadowTexel;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        DepthShader = Raylib.LoadShaderFromMemory(DepthVertexSource, DepthFragmentSource);
        _emission = Location("emission");
        _sunDirection = Location("sunDirection");
        _sunColor = Location("sunColor");
        _ambientSky = Location("ambientSky");
        _ambientGround = Location("ambientGround");
        _fogColor = Location("fogColor");
        _fogDensity = Location("fogDensity");
        _viewPos = Location("viewPos");
        _lightVP = Location("lightVP");
        _shadowMap = Location("shadowMap");
        _shadowsOn = Location("shadowsOn");
        _shadowTexel = Location("shadowTexel");
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Location("matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Location("matNormal");
        }
    }

    public Shader Shader { get; }
    public Shader DepthShader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambientSky, Vector3 ambientGround, Vector3 fogColor, float fogDensity, Vector3 viewPos)
    {
        Raylib.SetShaderValue(Shader, _sunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientSky, ambientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, ambientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
    }

    public void SetShadows(bool on, Matrix4x4 lightViewProjection, int mapSize)
    {
        Raylib.SetShaderValue(Shader, _shadowsOn, on ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(Shader, _lightVP, lightViewProjection);
        Raylib.SetShaderValue(Shader, _shadowTexel, 1f / mapSize, ShaderUniformDataType.Float);
    }

    public int ShadowMapLocation => _shadowMap;

    public int EmissionLocation => _emission;

    public unsafe int MvpLocation => Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
    public unsafe int ModelLocation => Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
    public unsafe int NormalLocation => Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
    public unsafe int ColorLocation => Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
    public unsafe int DepthMvpLocation => DepthShader.Locs[(int)ShaderLocationIndex.MatrixMvp];

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        Raylib.UnloadShader(DepthShader);
    }
}
