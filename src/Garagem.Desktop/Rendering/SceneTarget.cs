using System.Numerics;
using Raylib_cs;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// The off-screen picture the 3D scene is drawn into when it is drawn smaller than the window (then stretched)
/// or smoothed (FXAA), and the pass that puts it on the window before the UI. Antialiasing is a post pass here:
/// multisampling would need a new window with this library.
/// </summary>
/// <summary>Photo mode's finish for the composite: exposure multiplier, filter, and focus (distance, near, far, blur pixels).</summary>
public readonly record struct PhotoFinish(float Exposure, int Filter, Vector4 Focus);

public sealed class SceneTarget : IDisposable
{
    private const string CompositeFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 u_texel;           // 1 / target size
        out vec4 finalColor;
        #if PHOTO
        uniform sampler2D u_depth;
        uniform float u_exposure;       // multiplier, 2^EV
        uniform int u_filter;           // 0 none, 1 black and white, 2 sepia, 3 vivid
        uniform vec4 u_focus;           // focus distance, near, far, largest blur in pixels (0: all sharp)

        float linearDepth(vec2 uv)
        {
            float d = texture(u_depth, uv).r * 2.0 - 1.0;
            return 2.0 * u_focus.y * u_focus.z / (u_focus.z + u_focus.y - d * (u_focus.z - u_focus.y));
        }

        // How blurred a point at this depth is, 0..1: sharp within a car's length of the focus, then by how far it
        // lies beyond that, relative to its distance.
        float blurAt(vec2 uv)
        {
            float z = linearDepth(uv);
            return clamp((abs(z - u_focus.x) - 2.5) / max(z, 0.1) * 2.0, 0.0, 1.0);
        }

        vec3 finish(vec3 c, vec2 uv)
        {
            if (u_focus.w > 0.0)
            {
                float own = blurAt(uv);
                if (own > 0.02)
                {
                    // An even disc of taps (a sunflower spiral); a sharper tap counts less, so the sharp car does not
                    // bleed into its blurred background.
                    vec3 sum = c;
                    float weight = 1.0;
                    for (int i = 0; i < 32; i++)
                    {
                        float a = float(i) * 2.39996;
                        float r = sqrt((float(i) + 0.5) / 32.0) * own * u_focus.w;
                        vec2 at = uv + vec2(cos(a), sin(a)) * r * u_texel;
                        float w = max(blurAt(at), 0.05);
                        sum += texture(texture0, at).rgb * w;
                        weight += w;
                    }
                    c = sum / weight;
                }
            }
            c *= u_exposure;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            if (u_filter == 1)
                c = vec3(l);
            else if (u_filter == 2)
                c = vec3(dot(c, vec3(0.393, 0.769, 0.189)), dot(c, vec3(0.349, 0.686, 0.168)), dot(c, vec3(0.272, 0.534, 0.131)));
            else if (u_filter == 3)
                c = clamp(mix(vec3(l), c, 1.45), 0.0, 1.0) * 1.03;
            return clamp(c, 0.0, 1.0);
        }
        #else
        vec3 finish(vec3 c, vec2 uv) { return c; }
        #endif

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 centre = texture(texture0, uv).rgb;
        #if !FXAA
            // Opaque on purpose: blended see-through pixels leave less than full alpha in the target.
            finalColor = vec4(finish(centre, uv), 1.0);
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
                finalColor = vec4(finish(centre, uv), 1.0);
                return;
            }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * u_texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4(finish((lB < lMin || lB > lMax) ? a : b, uv), 1.0);
        #endif
        }
        """;

    private readonly Shader _copy;
    private readonly Shader _fxaa;
    private readonly int _locTexel;
    private readonly PhotoShader?[] _photo = new PhotoShader?[2];
    private RenderTexture2D _target;

    /// <summary>The composite with photo mode's finish (exposure, filter, depth of field), made on first use.</summary>
    private sealed class PhotoShader
    {
        public Shader Shader;
        public int Texel, Depth, Exposure, Filter, Focus;
    }

    public SceneTarget()
    {
        _copy = Compile(false, false);
        _fxaa = Compile(true, false);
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
            Unload();
            _target = Create(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Stops drawing into the target and draws it over the whole window, smoothed when asked.</summary>
    public void EndAndPresent(int windowWidth, int windowHeight, bool fxaa) => EndAndPresent(windowWidth, windowHeight, fxaa, null, null);

    /// <summary>
    /// Stops drawing into the target and draws it over the window, or into <paramref name="output"/> (a photo drawn
    /// off-screen), smoothed when asked and finished as photo mode asks when <paramref name="photo"/> is given.
    /// </summary>
    public void EndAndPresent(int windowWidth, int windowHeight, bool fxaa, in PhotoFinish? photo, RenderTexture2D? output)
    {
        Raylib.EndTextureMode();
        Shader shader;
        int depthSlot = -1;
        var texel = new Vector2(1f / Width, 1f / Height);
        if (photo is { } finish && Photo(fxaa) is { } p)
        {
            shader = p.Shader;
            Raylib.SetShaderValue(shader, p.Texel, texel, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, p.Exposure, finish.Exposure, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, p.Filter, finish.Filter, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, p.Focus, finish.Focus, ShaderUniformDataType.Vec4);
            depthSlot = p.Depth;
        }
        else
        {
            shader = fxaa ? _fxaa : _copy;
            if (fxaa)
                Raylib.SetShaderValue(_fxaa, _locTexel, texel, ShaderUniformDataType.Vec2);
        }
        if (output is { } o)
            Raylib.BeginTextureMode(o);
        Raylib.BeginShaderMode(shader);
        // After the shader is on: starting it draws the batch, which lets go of the textures bound to it so far.
        if (depthSlot >= 0)
            Raylib.SetShaderValueTexture(shader, depthSlot, _target.Depth);
        // Render textures are stored bottom row first: a negative source height flips them upright.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        if (output is not null)
            Raylib.EndTextureMode();
    }

    private PhotoShader? Photo(bool fxaa)
    {
        int i = fxaa ? 1 : 0;
        if (_photo[i] is { } made)
            return made;
        var shader = Compile(fxaa, true);
        var p = new PhotoShader
        {
            Shader = shader,
            Texel = Raylib.GetShaderLocation(shader, "u_texel"),
            Depth = Raylib.GetShaderLocation(shader, "u_depth"),
            Exposure = Raylib.GetShaderLocation(shader, "u_exposure"),
            Filter = Raylib.GetShaderLocation(shader, "u_filter"),
            Focus = Raylib.GetShaderLocation(shader, "u_focus"),
        };
        _photo[i] = p;
        return p;
    }

    // A colour texture and a depth texture (a renderbuffer cannot be read for the depth of field).
    private static RenderTexture2D Create(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        unsafe
        {
            uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            uint depth = Rlgl.LoadTextureDepth(width, height, false);
            Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            var target = new RenderTexture2D
            {
                Id = framebuffer,
                Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
            };
            if (framebuffer == 0 || colour == 0 || depth == 0 || !Rlgl.FramebufferComplete(framebuffer))
            {
                Free(target);
                throw new InvalidOperationException($"could not make a {width}×{height} scene target");
            }
            return target;
        }
    }

    private static void Free(RenderTexture2D target)
    {
        if (target.Id != 0)
            Rlgl.UnloadFramebuffer(target.Id);
        if (target.Texture.Id != 0)
            Rlgl.UnloadTexture(target.Texture.Id);
        if (target.Depth.Id != 0)
            Rlgl.UnloadTexture(target.Depth.Id);
    }

    private void Unload()
    {
        if (_target.Id != 0)
            Free(_target);
        _target = default;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(_copy);
        Raylib.UnloadShader(_fxaa);
        foreach (var p in _photo)
            if (p is not null)
                Raylib.UnloadShader(p.Shader);
    }

    private static Shader Compile(bool fxaa, bool photo)
    {
        var shader = Raylib.LoadShaderFromMemory(null,
            "#version 330\n#define FXAA " + (fxaa ? 1 : 0) + "\n#define PHOTO " + (photo ? 1 : 0) + "\n" + CompositeFragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the scene composite shader did not compile");
        return shader;
    }
}
