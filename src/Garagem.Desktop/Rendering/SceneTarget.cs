using System.Numerics;
using Raylib_cs;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// The off-screen picture the 3D scene is drawn into when it is drawn smaller than the window (then stretched)
/// or smoothed (FXAA), and the pass that puts it on the window before the UI. Antialiasing is a post pass here:
/// multisampling would need a new window with this library.
/// </summary>
public sealed class SceneTarget : IDisposable
{
    private const string CompositeFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 u_texel;           // 1 / target size
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 centre = texture(texture0, uv).rgb;
        #if !FXAA
            // Opaque on purpose: blended see-through pixels leave less than full alpha in the target.
            finalColor = vec4(centre, 1.0);
        #else
            // Edge-directed smoothing: find the edge from the corner neighbours' brightness and blur along it.
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * u_texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * u_texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * u_texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * u_texel).rgb;
            float lNW = luma(nw), lNE = luma(ne), lSW = luma(sw), lSE = luma(se), lM = luma(centre);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125))
            {
                finalColor = vec4(centre, 1.0);
                return;
            }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * u_texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        #endif
        }
        """;

    private readonly Shader _copy;
    private readonly Shader _fxaa;
    private readonly int _locTexel;
    private RenderTexture2D _target;

    public SceneTarget()
    {
        _copy = Compile(false);
        _fxaa = Compile(true);
        _locTexel = Raylib.GetShaderLocation(_fxaa, "u_texel");
    }

    public uint Framebuffer => _target.Id;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>Makes sure the target has this size and starts drawing into it.</summary>
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0)
                Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0)
                throw new InvalidOperationException($"could not make a {width}×{height} scene target");
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Stops drawing into the target and draws it over the whole window, smoothed when asked.</summary>
    public void EndAndPresent(int windowWidth, int windowHeight, bool fxaa)
    {
        Raylib.EndTextureMode();
        if (fxaa)
            Raylib.SetShaderValue(_fxaa, _locTexel, new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(fxaa ? _fxaa : _copy);
        // Render textures are stored bottom row first: a negative source height flips them upright.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = default;
        Raylib.UnloadShader(_copy);
        Raylib.UnloadShader(_fxaa);
    }

    private static Shader Compile(bool fxaa)
    {
        var shader = Raylib.LoadShaderFromMemory(null, "#version 330\n#define FXAA " + (fxaa ? 1 : 0) + "\n" + CompositeFragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene composite shader did not compile");
        return shader;
    }
}
