using System.Numerics;
using Raylib_cs;
using GameTexture = Garagem.Platform.Rendering.Texture;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// The sky of outdoor scenes: a dome round the eye drawn after the opaque scene at the far plane's depth, so only
/// pixels nothing else covered pay for it. A gradient from the horizon (the fog's colour) to the zenith that
/// brightens towards the sun, the sun's disc, stars at night and, where the level asks, drifting clouds from a
/// tiling noise texture made at load. Baixa draws no dome: it clears to the horizon's colour, which the fog takes,
/// so the far edge still blends at no cost per pixel.
/// </summary>
public sealed class SkyDome : IDisposable
{
    // The gradient and the sun's glow, shared by the per-vertex (Média) and per-pixel (Alta) forms.
    private const string SkyGlsl = """
        uniform vec3 u_zenith;
        uniform vec3 u_horizon;
        uniform vec3 u_ground;
        uniform vec3 u_sunDir;              // direction the sunlight travels
        uniform vec3 u_sunGlow;
        uniform vec4 u_params;              // x night, y time in seconds, z exposure
        vec3 SkyGradient(vec3 d, out float s, out float s8)
        {
            float h = d.y;
            float up = clamp(h, 0.0, 1.0);
            // Quick change just above the horizon, slow towards the zenith.
            float t = 1.0 - (1.0 - up) * (1.0 - up) * (1.0 - up);
            vec3 c = mix(u_horizon, u_zenith, t);
            c = mix(c, u_ground, clamp(-h * 6.0, 0.0, 1.0));
            s = max(dot(d, -u_sunDir), 0.0);
            float s2 = s * s;
            s8 = s2 * s2 * s2 * s2;
            // A wide glow hugging the horizon and a tight halo round the disc.
            return c + u_sunGlow * (0.22 * s8 * (1.0 - 0.6 * up) + 0.5 * s8 * s8 * s8 * s8);
        }

        """;

    // Clouds on a flat layer overhead: where a direction meets it, drifting with time.
    private const string CloudGlsl = """
        vec2 CloudUv(vec3 d)
        {
            return d.xz / max(d.y + 0.12, 0.02) * 0.18 + vec2(u_params.y * 0.004, u_params.y * 0.0015);
        }
        // White by day; as the light goes, the sky's own colour round the cloud, warmed by the horizon and a touch
        // brighter (their undersides catch the last light), not a darker smudge on it.
        vec3 CloudLight(vec3 sky, float s8)
        {
            vec3 dusk = mix(sky, u_horizon, 0.5) * 1.2;
            return mix(vec3(0.92, 0.94, 0.98), dusk, u_params.x) + u_sunGlow * 0.25 * s8;
        }

        """;

    private const string VertexSource = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        // Média needs the direction per pixel only for the stars.
        #define NEEDS_DIR (SKY_MODE == 2 || STARS)
        #if NEEDS_DIR
        out vec3 fragDir;
        #endif
        #if SKY_MODE == 1
        uniform sampler2D texture0;         // cloud noise
        out vec3 fragSky;                   // the finished colour, on screen's scale
        #endif
        void main()
        {
        #if NEEDS_DIR
            fragDir = vertexPosition;
        #endif
        #if SKY_MODE == 1
            // Média: the whole sky per vertex of a finely divided dome, soft clouds included (their broad shapes read
            // at the dome's resolution); only the stars are worked out per pixel.
            vec3 d = normalize(vertexPosition);
            float s, s8;
            vec3 c = SkyGradient(d, s, s8);
        #if CLOUDS
            float n = textureLod(texture0, CloudUv(d), 1.0).r;
            float cover = smoothstep(0.48, 0.78, n) * smoothstep(0.02, 0.2, d.y);
            vec3 lit = CloudLight(c, s8);
            c = mix(c, mix(lit * (0.72 + 0.2 * u_params.x), lit, smoothstep(0.55, 0.9, n)), cover * 0.9);
        #endif
            fragSky = ToneMap(c, u_params.z);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Just inside the far plane: drawn only where the depth buffer is still clear.
            gl_Position.z = gl_Position.w * 0.99999;
        }
        """;

    private const string FragmentSource = """
        out vec4 finalColor;
        #if SKY_MODE == 2 || STARS
        in vec3 fragDir;
        #endif
        #if SKY_MODE == 2
        uniform sampler2D texture0;         // cloud noise
        #endif
        #if SKY_MODE == 1
        in vec3 fragSky;
        #endif

        vec3 Stars(vec3 d)
        {
            // The dome's own directions, so the stars stay put as the camera turns.
            vec3 cell = floor(d * 360.0);
            float r = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            return vec3(smoothstep(0.9975, 1.0, r) * u_params.x * clamp(d.y * 8.0, 0.0, 1.0));
        }

        void main()
        {
        #if SKY_MODE == 1
            vec3 c = fragSky;
        #if STARS
            c += Stars(fragDir);
        #endif
            finalColor = vec4(min(c, vec3(1.0)), 1.0);
        #else
            vec3 d = normalize(fragDir);
            float h = d.y;
            float s, s8;
            vec3 c = SkyGradient(d, s, s8);
            c += u_sunGlow * 3.0 * smoothstep(0.9993, 0.9997, s);
        #if STARS
            c += Stars(d);
        #endif
        #if CLOUDS
            {
                vec2 uv = CloudUv(d);
        #if CLOUDS > 1
                float n = texture(texture0, uv).r * 0.65 + texture(texture0, uv * 2.7 + 0.31).r * 0.35;
        #else
                float n = texture(texture0, uv).r;
        #endif
                float cover = smoothstep(0.48, 0.78, n) * smoothstep(0.02, 0.2, h);
                vec3 lit = CloudLight(c, s8);
                vec3 shade = mix(lit * (0.72 + 0.2 * u_params.x), lit, smoothstep(0.55, 0.9, n));
                c = mix(c, shade, cover * 0.9);
            }
        #endif
            finalColor = vec4(ToneMap(c, u_params.z), 1.0);
        #endif
        }
        """;

    /// <summary>How much of the sky is worked out per pixel.</summary>
    public enum Detail
    {
        /// <summary>Gradient, glow and soft clouds per vertex; only the stars per pixel (Média, no disc).</summary>
        Mixed = 1,

        /// <summary>Everything per pixel (Alta).</summary>
        PerPixel,
    }

    // Compiled on first use: detail × stars × cloud lookups (0..2).
    private readonly Shader?[] _shaders = new Shader?[2 * 2 * 3];
    private readonly int[,] _locs = new int[2 * 2 * 3, 6];
    private readonly Raylib_cs.Mesh _mesh;
    private readonly Raylib_cs.Material _material;

    public SkyDome()
    {
        _mesh = Dome();
        _material = Raylib.LoadMaterialDefault();
        Clouds = CloudNoise.Make(128, 7);
    }

    /// <summary>Lowest elevation the dome reaches, in degrees: the ground covers everything below it from any place on it.</summary>
    public const float LowestElevation = -12f;

    // A dome from a little below the horizon to the zenith, fine enough that Média's per-vertex gradient and clouds
    // read smooth (6° between rings, 5.6° between slices). A whole sphere's lower half lay under the ground: every
    // pixel of it was rasterised and depth-tested for nothing. Where nothing covers the view below the dome's rim
    // (past the world's edge) the frame's clear colour, the horizon's, shows.
    private static unsafe Raylib_cs.Mesh Dome()
    {
        const int slices = 64;
        const float step = 6f;
        int rings = (int)((90f - LowestElevation) / step);
        int n = (rings + 1) * (slices + 1);
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = rings * slices * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(rings * slices * 6 * sizeof(ushort))),
        };
        int v = 0;
        for (int r = 0; r <= rings; r++)
        {
            float e = (LowestElevation + r * step) * MathF.PI / 180f;
            for (int k = 0; k <= slices; k++)
            {
                float a = k * MathF.Tau / slices;
                mesh.Vertices[v++] = MathF.Cos(e) * MathF.Cos(a);
                mesh.Vertices[v++] = MathF.Sin(e);
                mesh.Vertices[v++] = MathF.Cos(e) * MathF.Sin(a);
            }
        }
        int i = 0;
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < slices; k++)
            {
                int a = r * (slices + 1) + k, b = a + 1, c = a + slices + 1, d = c + 1;
                mesh.Indices[i++] = (ushort)a;
                mesh.Indices[i++] = (ushort)c;
                mesh.Indices[i++] = (ushort)b;
                mesh.Indices[i++] = (ushort)b;
                mesh.Indices[i++] = (ushort)c;
                mesh.Indices[i++] = (ushort)d;
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Compiles the program a sky of this detail draws with by day (the others compile on first use).</summary>
    public void Prepare(Detail detail, int cloudTaps) => Program(Index(detail, false, cloudTaps));

    private static int Index(Detail detail, bool stars, int cloudTaps) =>
        ((detail == Detail.PerPixel ? 2 : 0) + (stars ? 1 : 0)) * 3 + Math.Clamp(cloudTaps, 0, 2);

    private Shader Program(int i)
    {
        if (_shaders[i] is { } ready)
            return ready;
        int mode = i / 6 + 1, stars = (i / 3) % 2, clouds = i % 3;
        string defines = "#version 330\n#define SKY_MODE " + mode + "\n#define STARS " + stars + "\n#define CLOUDS " + clouds
            + "\n" + LitShaderSource.ToneMapGlsl + SkyGlsl + CloudGlsl;
        var shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the sky shader did not compile");
        _locs[i, 0] = Raylib.GetShaderLocation(shader, "u_zenith");
        _locs[i, 1] = Raylib.GetShaderLocation(shader, "u_horizon");
        _locs[i, 2] = Raylib.GetShaderLocation(shader, "u_ground");
        _locs[i, 3] = Raylib.GetShaderLocation(shader, "u_sunDir");
        _locs[i, 4] = Raylib.GetShaderLocation(shader, "u_sunGlow");
        _locs[i, 5] = Raylib.GetShaderLocation(shader, "u_params");
        _shaders[i] = shader;
        return shader;
    }

    /// <summary>The tiling cloud noise (the texture cache uploads it and mips it as the level says).</summary>
    public GameTexture Clouds { get; }

    /// <summary>Draws the sky round <paramref name="eye"/>; the 3D mode with the scene's matrices must be on.</summary>
    /// <param name="cloudTaps">0 no clouds, 1 one noise lookup, 2 two (finer detail).</param>
    public void Draw(Vector3 eye, in SkyLook look, Vector3 sunDirection, float exposure, float seconds, int cloudTaps,
        Detail detail, Texture2D cloudTexture)
    {
        int i = Index(detail, look.Night > 0.01f, cloudTaps);
        var shader = Program(i);
        Raylib.SetShaderValue(shader, _locs[i, 0], look.Zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locs[i, 1], look.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locs[i, 2], look.Ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locs[i, 3], sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locs[i, 4], look.SunGlow, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _locs[i, 5], new Vector4(look.Night, seconds % 10000f, exposure, 0f), ShaderUniformDataType.Vec4);
        var material = _material;
        material.Shader = shader;
        unsafe
        {
            material.Maps[0].Texture = cloudTexture;
        }
        // Seen from inside, and with nothing to hide behind it: no culling, no depth writes.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(_mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(10f) * Matrix4x4.CreateTranslation(eye)));
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }
        foreach (var s in _shaders)
            if (s is { } shader)
                Raylib.UnloadShader(shader);
    }
}
