using System.Numerics;
using Raylib_cs;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// The scene's one lighting shader: Lambert diffuse plus Blinn specular from directional, point and spot lights,
/// ambient, emission and distance fog. Uniform names of the matrices and texture0 follow raylib's defaults so
/// DrawMesh fills them.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>Most lights one frame can use (the shader's array size).</summary>
    public const int MaxLights = 8;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform vec2 u_surface;          // smoothness, metallic
        uniform vec3 u_ambient;
        uniform vec3 u_viewPos;
        uniform int u_lightCount;
        uniform vec4 u_lightPos[MAX_LIGHTS];    // xyz position, w kind: 0 directional, 1 point, 2 spot
        uniform vec4 u_lightDir[MAX_LIGHTS];    // xyz direction the light travels, w cosine of the cone's edge
        uniform vec4 u_lightColor[MAX_LIGHTS];  // rgb colour times intensity, w range in metres
        uniform vec4 u_fog;                     // rgb colour, w distance where fog is complete (0 = off)
        uniform int u_specular;                 // 0 on the lowest quality
        out vec4 finalColor;

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * u_color;
            if (albedo.a < 0.01) discard;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(u_viewPos - fragPosition);
            float smoothness = clamp(u_surface.x, 0.0, 1.0);
            float metallic = clamp(u_surface.y, 0.0, 1.0);
            float shininess = exp2(10.0 * smoothness + 1.0);
            vec3 specTint = mix(vec3(0.04), albedo.rgb, metallic);
            float specScale = smoothness * (shininess + 8.0) / 32.0;
            vec3 diffuse = u_ambient;
            vec3 specular = vec3(0.0);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= u_lightCount) break;
                int kind = int(u_lightPos[i].w + 0.5);
                vec3 l;
                float att = 1.0;
                if (kind == 0)
                {
                    l = -normalize(u_lightDir[i].xyz);
                }
                else
                {
                    vec3 d = u_lightPos[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    float x = dist / max(u_lightColor[i].w, 1e-3);
                    float window = clamp(1.0 - x * x, 0.0, 1.0);
                    att = window * window / (1.0 + 4.0 * x * x);
                    if (kind == 2)
                    {
                        float c = dot(-l, normalize(u_lightDir[i].xyz));
                        float edge = u_lightDir[i].w;
                        att *= smoothstep(edge, mix(edge, 1.0, 0.25), c);
                    }
                }
                float ndl = max(dot(n, l), 0.0);
                vec3 radiance = u_lightColor[i].rgb * att;
                diffuse += radiance * ndl;
                if (u_specular != 0 && ndl > 0.0)
                {
                    vec3 h = normalize(l + v);
                    specular += radiance * pow(max(dot(n, h), 0.0), shininess) * specScale * ndl;
                }
            }
            // A cheap sky/ground reflection so smooth metal (car paint, chrome) does not go black between lights.
            vec3 r = reflect(-v, n);
            vec3 env = mix(u_ambient * 0.5, u_ambient * 1.5, clamp(r.y * 0.5 + 0.5, 0.0, 1.0));
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 reflection = env * mix(specTint, vec3(1.0), fresnel) * smoothness * (0.25 + 0.75 * metallic);
            vec3 colour = albedo.rgb * diffuse * (1.0 - 0.75 * metallic) + specular * specTint + reflection + u_emission;
            if (u_fog.w > 0.0)
            {
                float f = clamp(length(u_viewPos - fragPosition) / u_fog.w, 0.0, 1.0);
                colour = mix(colour, u_fog.rgb, f * f);
            }
            // Soft shoulder above 0.8 so sunlit white keeps some shape instead of clipping flat.
            vec3 over = max(colour - 0.8, 0.0);
            colour = min(colour, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            finalColor = vec4(colour, albedo.a);
        }
        """;

    private readonly Vector4[] _lightPos = new Vector4[MaxLights];
    private readonly Vector4[] _lightDir = new Vector4[MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[MaxLights];
    private readonly int _locColor, _locEmission, _locSurface, _locAmbient, _locViewPos;
    private readonly int _locLightCount, _locLightPos, _locLightDir, _locLightColor, _locFog, _locSpecular;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lighting shader did not compile (GLSL 330 needed)");
        _locColor = Raylib.GetShaderLocation(Shader, "u_color");
        _locEmission = Raylib.GetShaderLocation(Shader, "u_emission");
        _locSurface = Raylib.GetShaderLocation(Shader, "u_surface");
        _locAmbient = Raylib.GetShaderLocation(Shader, "u_ambient");
        _locViewPos = Raylib.GetShaderLocation(Shader, "u_viewPos");
        _locLightCount = Raylib.GetShaderLocation(Shader, "u_lightCount");
        _locLightPos = Raylib.GetShaderLocation(Shader, "u_lightPos");
        _locLightDir = Raylib.GetShaderLocation(Shader, "u_lightDir");
        _locLightColor = Raylib.GetShaderLocation(Shader, "u_lightColor");
        _locFog = Raylib.GetShaderLocation(Shader, "u_fog");
        _locSpecular = Raylib.GetShaderLocation(Shader, "u_specular");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        Material = material;
    }

    public Shader Shader { get; }

    /// <summary>The raylib material every mesh is drawn with; its diffuse map is swapped per draw.</summary>
    public Material Material { get; }

    /// <summary>Per-frame values: camera position, ambient, fog and whether specular is on.</summary>
    public void SetFrame(Vector3 viewPosition, Vector3 ambient, Vector4 fog, bool specular)
    {
        Raylib.SetShaderValue(Shader, _locViewPos, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _locSpecular, specular ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Puts one light into slot <paramref name="index"/>; call <see cref="UploadLights"/> after the last.</summary>
    public void SetLight(int index, int kind, Vector3 position, Vector3 direction, float cosEdge, Vector3 colour, float range)
    {
        _lightPos[index] = new Vector4(position, kind);
        _lightDir[index] = new Vector4(direction, cosEdge);
        _lightColor[index] = new Vector4(colour, range);
    }

    public void UploadLights(int count)
    {
        Raylib.SetShaderValue(Shader, _locLightCount, count, ShaderUniformDataType.Int);
        if (count <= 0)
            return;
        Raylib.SetShaderValueV(Shader, _locLightPos, _lightPos, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _locLightDir, _lightDir, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(Shader, _locLightColor, _lightColor, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Per-draw surface values.</summary>
    public void SetSurface(Vector4 colour, Vector3 emission, float smoothness, float metallic)
    {
        Raylib.SetShaderValue(Shader, _locColor, colour, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _locEmission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locSurface, new Vector2(smoothness, metallic), ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        // The material's maps were allocated by raylib; its shader is ours and unloaded separately.
        unsafe
        {
            Raylib.MemFree(Material.Maps);
        }
        Raylib.UnloadShader(Shader);
    }
}
