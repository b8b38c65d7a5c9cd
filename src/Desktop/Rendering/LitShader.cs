using System.Numerics;
using Raylib_cs;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// The scene's look: sun (directional, with a shadow map), hemisphere ambient light from sky and
/// ground, a little specular sheen, vertex colours, and distance fog. All vectors in GL space.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Most pieces one batch mesh carries: each is placed by its own matrix, looked up by the index in its vertices' first texture coordinate.</summary>
    public const int MaxPieces = 64;

    // The software renderer shades vertices on the drawing thread and pixels on all the others, and
    // sets up every triangle's varyings on the drawing thread too: the vertex programs do as little as
    // they can, and pass as few varyings as they can (each costs the same whether it holds three
    // floats or four).

    /// <summary>A mesh drawn on its own: placed by its model matrix, coloured by its material.</summary>
    private const string PlainVertexSource = """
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
            vec4 local = vec4(vertexPosition, 1.0);
            fragPosition = (matModel * local).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = mvp * local;
        }
        """;

    private const string PlainInputs = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        const vec3 fragEmission = vec3(0.0);
        """;

    /// <summary>
    /// A batch vertex is placed in the world by its piece's matrix (the mesh holds it in the piece's own
    /// space) and takes its piece's colour. The matrix's bottom row, always 0 0 0 1 for a placement,
    /// carries the piece's glow instead; the glow rides in the fourth float of each varying, and the
    /// colour's alpha is 1 (see-through pieces are never batched).
    /// </summary>
    private const string BatchedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 pieces[64];
        uniform vec4 pieceColors[64];
        uniform mat4 mvp;
        out vec4 fragPlace;
        out vec4 fragFacing;
        out vec4 fragTint;
        void main()
        {
            int index = int(vertexTexCoord.x + 0.5);
            mat4 piece = pieces[index];
            vec3 world = (piece * vec4(vertexPosition, 1.0)).xyz;
            fragPlace = vec4(world, piece[0].w);
            fragFacing = vec4(normalize(mat3(piece) * vertexNormal), piece[1].w);
            fragTint = vec4((vertexColor * pieceColors[index]).rgb, piece[2].w);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>See-through pieces batched keep their colour's alpha in the glow's place: they have none.</summary>
    private static readonly string SeeThroughBatchedVertexSource = BatchedVertexSource.Replace(
        "fragTint = vec4((vertexColor * pieceColors[index]).rgb, piece[2].w);", "fragTint = vertexColor * pieceColors[index];");

    private const string SeeThroughUnpack = """
        fragPosition = fragPlace.xyz;
            fragNormal = fragFacing.xyz;
            fragColor = fragTint;
            fragEmission = vec3(0.0);
        """;

    private const string BatchedInputs = """
        in vec4 fragPlace;
        in vec4 fragFacing;
        in vec4 fragTint;
        vec3 fragPosition;
        vec3 fragNormal;
        vec4 fragColor;
        vec3 fragEmission;
        """;

    private const string BatchedUnpack = """
        fragPosition = fragPlace.xyz;
            fragNormal = fragFacing.xyz;
            fragColor = vec4(fragTint.rgb, 1.0);
            fragEmission = vec3(fragPlace.w, fragFacing.w, fragTint.a);
        """;

    private const string FragmentSource = """
        #version 330
        //INPUTS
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
            //UNPACK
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
            vec3 lit = base.rgb * (ambient + sunColor * diffuse * shadow) + sunColor * highlight + emission + fragEmission;
            float fog = 1.0 - exp(-fogDensity * dist);
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    private static string Fragment(string inputs, string unpack = "") =>
        FragmentSource.Replace("//INPUTS", inputs).Replace("//UNPACK", unpack);

    /// <summary>The shadow map needs depth only: position in, position out.</summary>
    private const string DepthVertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string BatchedDepthVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 pieces[64];
        uniform mat4 mvp;
        void main()
        {
            vec3 world = (pieces[int(vertexTexCoord.x + 0.5)] * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    private const string DepthFragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>One compiled program of the look and where its uniforms are.</summary>
    public sealed class Program
    {
        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Emission = Location("emission");
            SunDirection = Location("sunDirection");
            SunColor = Location("sunColor");
            AmbientSky = Location("ambientSky");
            AmbientGround = Location("ambientGround");
            FogColor = Location("fogColor");
            FogDensity = Location("fogDensity");
            ViewPos = Location("viewPos");
            LightVP = Location("lightVP");
            ShadowMap = Location("shadowMap");
            ShadowsOn = Location("shadowsOn");
            ShadowTexel = Location("shadowTexel");
            Pieces = Location("pieces");
            PieceColors = Location("pieceColors");
            Model = Location("matModel");
            Normal = Location("matNormal");
            unsafe
            {
                Mvp = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
                Color = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            }
        }

        public Shader Shader { get; }
        public int Mvp { get; }
        public int Model { get; }
        public int Normal { get; }
        public int Color { get; }
        public int Emission { get; }
        public int Pieces { get; }
        public int PieceColors { get; }
        public int SunDirection { get; }
        public int SunColor { get; }
        public int AmbientSky { get; }
        public int AmbientGround { get; }
        public int FogColor { get; }
        public int FogDensity { get; }
        public int ViewPos { get; }
        public int LightVP { get; }
        public int ShadowMap { get; }
        public int ShadowsOn { get; }
        public int ShadowTexel { get; }

        private int Location(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    public LitShader()
    {
        Plain = new Program(PlainVertexSource, Fragment(PlainInputs));
        Batched = new Program(BatchedVertexSource, Fragment(BatchedInputs, BatchedUnpack));
        BatchedSeeThrough = new Program(SeeThroughBatchedVertexSource, Fragment(BatchedInputs, SeeThroughUnpack));
        Depth = new Program(DepthVertexSource, DepthFragmentSource);
        BatchedDepth = new Program(BatchedDepthVertexSource, DepthFragmentSource);
        _lit = [Plain, Batched, BatchedSeeThrough];
    }

    private readonly Program[] _lit;

    /// <summary>Meshes drawn one by one.</summary>
    public Program Plain { get; }

    /// <summary>A vehicle's pieces joined into one mesh, each placed in the world by its matrix (see <see cref="BatchDraw"/>).</summary>
    public Program Batched { get; }

    /// <summary>See-through pieces joined the same way (no glow).</summary>
    public Program BatchedSeeThrough { get; }

    public Program Depth { get; }
    public Program BatchedDepth { get; }

    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambientSky, Vector3 ambientGround, Vector3 fogColor, float fogDensity, Vector3 viewPos)
    {
        foreach (var p in _lit)
        {
            Raylib.SetShaderValue(p.Shader, p.SunDirection, sunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.SunColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.AmbientSky, ambientSky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.AmbientGround, ambientGround, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.FogDensity, fogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.Shader, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        }
    }

    public void SetShadows(bool on, Matrix4x4 lightViewProjection, int mapSize, int slot)
    {
        foreach (var p in _lit)
        {
            Raylib.SetShaderValue(p.Shader, p.ShadowsOn, on ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, lightViewProjection);
            Raylib.SetShaderValue(p.Shader, p.ShadowTexel, 1f / mapSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.Shader, p.ShadowMap, slot, ShaderUniformDataType.Int);
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { Plain, Batched, BatchedSeeThrough, Depth, BatchedDepth }) Raylib.UnloadShader(p.Shader);
    }
}
