using System.Numerics;
using System.Runtime.InteropServices;
using Garagem.Platform.Rendering;
using Garagem.Platform;
using Raylib_cs;
using Camera = Garagem.Platform.Rendering.Camera;
using Material = Garagem.Platform.Rendering.Material;
using Mesh = Garagem.Platform.Rendering.Mesh;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// Draws the host's 3D scene from its active camera at the current quality level: every enabled mesh renderer on
/// an active object, lit by the sun (with its shadow map) and by the lamps that reach it. Opaque things nearest
/// first, then see-through ones far to near. Below full render scale, or with FXAA, the scene goes through an
/// off-screen target that is then stretched over the window, under the UI.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Most point and spot lights one frame considers (each draw then gets its own few).</summary>
    public const int MaxFrameLights = 32;

    /// <summary>A sun (or moon) dimmer than this casts no shadow: it would hardly show, and the pass is a frame's biggest cost.</summary>
    public const float MinShadowSunIntensity = 0.1f;

    /// <summary>How far beyond the view's shadow sphere, towards the sun, casters still count (tall buildings, trees).</summary>
    public const float CasterReachMetres = 60f;

    private const int CullFront = 0;
    private const int CullBack = 1;

    // Raylib's attribute locations of vertexColor and vertexTexCoord2.
    private const int ColourAttribute = 3;
    private const int SurfaceAttribute = 5;

    private static readonly Material s_defaultMaterial = new("padrao");

    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly List<DrawItem> _opaque = new(256);
    private readonly List<DrawItem> _transparent = new(32);
    private readonly List<DrawItem> _casters = new(256);
    private readonly LocalLight[] _locals = new LocalLight[MaxFrameLights];
    private readonly float[] _localPriority = new float[MaxFrameLights];
    private readonly int[] _chosen = new int[LitVariant.MaxLocalLights];
    private readonly Dictionary<int, LitShader?> _shaders = new();
    // Each lens mesh's pair spread, worked out the first time it glows; weak, so traffic cars' lenses go with their cars.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, System.Runtime.CompilerServices.StrongBox<float>> _pairSpread = new();
    private int _localCount;
    private Light? _sun;
    private float _sunIntensity;
    private ShadowMap? _shadowMap;
    private SceneTarget? _target;
    private SkyDome? _sky;
    private readonly LampGlows _glows = new();
    // Every glowing lamp in view; the glows keep the nearest of them.
    private readonly List<LocalLight> _glowLights = new();
    private bool _skyFailed;
    private bool _shadowFailed;
    private bool _targetFailed;
    private bool _cullingFront;
    private long _frame;
    private Material? _mirrorFloor;
    private readonly LocalLight[] _mirroredLocals = new LocalLight[MaxFrameLights];
    private readonly List<DrawItem> _mirrored = new(64);

    /// <summary>
    /// Smoothness up to which a material with no metal in it counts as matte: below Alta it is shaded without
    /// highlights or the sky's reflection (both under a few percent of its colour; grass, asphalt, concrete and walls
    /// fill most of the screen: shading them without took about a sixth off Média's CPU per frame in the town).
    /// </summary>
    public const float MatteSmoothness = 0.3f;

    /// <summary>Whether a material is shaded as matte below Alta (see <see cref="MatteSmoothness"/>).</summary>
    public static bool IsMatte(Material material) => material.Smoothness <= MatteSmoothness && material.Metallic <= 0f;

    /// <summary>Largest bounding radius a thing may have to be reflected in a mirror floor: the car, its turntable and the sign, not the room's walls (mirrored, they cover the whole floor a second time: Alta's CPU went from about 1.1× to 1.34× the hall without reflections).</summary>
    public const float MaxReflectedRadius = 12f;

    /// <summary>How much of a mirror floor's colour the reflection takes.</summary>
    public const float ReflectionStrength = 0.22f;

    public SceneRenderer(TextureCache textures, Action<string> logError)
    {
        _textures = textures;
        _meshes = new MeshCache(logError);
        LogError = logError;
    }

    private Action<string> LogError { get; }

    /// <summary>Meshes drawn in the last frame (after culling), not counting the shadow pass.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Meshes drawn into the shadow map in the last frame.</summary>
    public int CastersLastFrame { get; private set; }

    /// <summary>
    /// The render benchmark's plain look: no filmic curve, textures, or lamp glows (with the sky switched off too,
    /// the flat ambient and a plain clear), so the look's own share of a frame can be timed against the same scene.
    /// </summary>
    public bool PlainLook { get; set; }

    /// <summary>The mesh cache, for tools that draw the same meshes another way (the render benchmark).</summary>
    public MeshCache Meshes => _meshes;

    /// <summary>What the last frame drew (opaque, nearest first), for the render benchmark.</summary>
    public IReadOnlyList<DrawItem> LastOpaque => _opaque;

    /// <summary>What the last frame drew into the shadow map (empty when it drew none).</summary>
    public ReadOnlySpan<DrawItem> LastCasters => CollectionsMarshal.AsSpan(_casters)[..CastersLastFrame];

    /// <summary>The sun camera the last shadow map was drawn with, and the map's side in texels.</summary>
    public (ShadowFit.Result Fit, int Size) LastShadowPass { get; private set; }

    /// <summary>The see-through draws of the last frame, farthest first.</summary>
    public IReadOnlyList<DrawItem> LastTransparent => _transparent;

    /// <summary>The enabled camera on an active object with the highest depth, or null.</summary>
    public static Camera? FindActiveCamera(Host host)
    {
        Camera? best = null;
        var objects = host.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is Camera { Enabled: true } cam && (best is null || cam.Depth > best.Depth))
                    best = cam;
        }
        return best;
    }

    /// <summary>View and projection the camera draws with at this preset, for a window of the given size.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) CameraMatrices(Camera camera, in QualityPreset preset, int width, int height)
    {
        var view = CameraMath.View(camera.Transform.DrawnPosition, camera.Transform.DrawnRotation);
        // The quality level's draw distance shortens the far plane; its fog closes in ahead of it.
        float far = MathF.Max(preset.FarPlane(camera.Far), camera.Near + 1f);
        var projection = CameraMath.Perspective(camera.FieldOfViewDegrees, width / (float)Math.Max(height, 1), camera.Near, far);
        return (view, projection);
    }

    /// <summary>Clears to the camera's background and draws the scene over a window of the given pixels.</summary>
    public void Draw(Host host, int width, int height) => DrawInto(host, width, height, new Rectangle(0, 0, width, height), null);

    /// <summary>Sides above which a photo is drawn in tiles rather than as one off-screen picture.</summary>
    public static int MaxPhotoSide { get; set; } = 8192;

    /// <summary>Tile size for photos too big to draw at once.</summary>
    public const int PhotoTile = 1920;

    /// <summary>
    /// Draws the scene alone (no interface) off-screen at the given size and returns it as an image (the caller
    /// unloads it). Larger than <see cref="MaxPhotoSide"/>, or when the driver refuses the whole picture, it is drawn in
    /// tiles, each with its share of the same view, and put together.
    /// </summary>
    public Image Capture(Host host, int width, int height)
    {
        if (width <= MaxPhotoSide && height <= MaxPhotoSide)
        {
            var whole = Raylib.LoadRenderTexture(width, height);
            if (whole.Id != 0)
            {
                try
                {
                    DrawInto(host, width, height, new Rectangle(0, 0, width, height), whole);
                    var image = Raylib.LoadImageFromTexture(whole.Texture);
                    Raylib.ImageFlipVertical(ref image);
                    return image;
                }
                finally
                {
                    Raylib.UnloadRenderTexture(whole);
                }
            }
        }
        var result = Raylib.GenImageColor(width, height, Color.Black);
        int tile = Math.Min(PhotoTile, MaxPhotoSide);
        var piece = Raylib.LoadRenderTexture(tile, tile);
        if (piece.Id == 0)
            throw new InvalidOperationException($"could not make a {tile}×{tile} photo tile");
        try
        {
            for (int y = 0; y < height; y += tile)
            {
                for (int x = 0; x < width; x += tile)
                {
                    int w = Math.Min(tile, width - x), h = Math.Min(tile, height - y);
                    Raylib.BeginTextureMode(piece);
                    Raylib.ClearBackground(Color.Black);
                    Raylib.EndTextureMode();
                    DrawInto(host, width, height, new Rectangle(x, y, w, h), piece);
                    var image = Raylib.LoadImageFromTexture(piece.Texture);
                    Raylib.ImageFlipVertical(ref image);
                    // The tile was drawn into the top-left w×h of the piece.
                    Raylib.ImageDraw(ref result, image, new Rectangle(0, 0, w, h), new Rectangle(x, y, w, h), Color.White);
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(piece);
        }
        return result;
    }

    // Draws the part `part` (in pixels, top-left origin) of a picture `width`×`height`, onto the window or into
    // `output` (at its top-left corner).
    private void DrawInto(Host host, int width, int height, Rectangle part, RenderTexture2D? output)
    {
        _frame++;
        DrawnLastFrame = 0;
        CastersLastFrame = 0;
        var camera = FindActiveCamera(host);
        if (camera is null)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }
        var preset = host.Quality.Preset;
        _textures.SetFiltering(preset.Mipmaps, preset.Anisotropy);
        int partWidth = (int)part.Width, partHeight = (int)part.Height;
        bool whole = partWidth == width && partHeight == height;
        _tile = whole ? Matrix4x4.Identity : TileMatrix(width, height, part);
        var photo = Finish(host, camera, preset, height);
        // The shadow pass runs first, straight after the window's frame begins: switching a software rasteriser's
        // framebuffer away from a half-drawn target and back costs about a millisecond at Baixa.
        var scene = PrepareScene(host, camera, preset, width, height);
        var (sceneWidth, sceneHeight) = output is null ? preset.SceneSize(width, height) : (partWidth, partHeight);
        bool offScreen = preset.Fxaa || sceneWidth != width || sceneHeight != height || photo is not null || output is not null;
        var target = offScreen ? EnsureTarget() : null;
        if (target is not null)
            target.Begin(sceneWidth, sceneHeight);
        else if (output is { } direct)
            Raylib.BeginTextureMode(direct);
        try
        {
            Raylib.ClearBackground(scene.Sky
                ? ColorConvert.ToColor(SkyLook.ToneMapped(SkyDetail(preset) is null ? scene.Look.Backdrop : scene.Look.Horizon, scene.Frame.Exposure))
                : ColorConvert.ToColor(camera.Background.WithAlpha(1f)));
            DrawScene(scene, preset);
        }
        finally
        {
            if (target is not null)
                target.EndAndPresent(output is null ? width : partWidth, output is null ? height : partHeight, preset.Fxaa, photo, output);
            else if (output is not null)
                Raylib.EndTextureMode();
            _tile = Matrix4x4.Identity;
        }
    }

    private Matrix4x4 _tile = Matrix4x4.Identity;

    // Narrows the projection to one tile of the picture: that tile's part of clip space is stretched over the whole.
    private static Matrix4x4 TileMatrix(int width, int height, Rectangle part)
    {
        float x0 = part.X / width * 2f - 1f, x1 = (part.X + part.Width) / width * 2f - 1f;
        // Rows count down from the top; clip space's y goes up.
        float y1 = 1f - part.Y / height * 2f, y0 = 1f - (part.Y + part.Height) / height * 2f;
        float sx = 2f / (x1 - x0), sy = 2f / (y1 - y0);
        var m = Matrix4x4.Identity;
        m.M11 = sx;
        m.M22 = sy;
        m.M41 = -sx * (x0 + x1) * 0.5f;
        m.M42 = -sy * (y0 + y1) * 0.5f;
        // Row vectors: the translation row is scaled by w, which keeps the perspective divide right.
        return m;
    }

    // Photo mode's finish, or null when the picture is plain. Depth of field is drawn at the top level only.
    private static PhotoFinish? Finish(Host host, Camera camera, in QualityPreset preset, int height)
    {
        var look = host.FindSystem<PhotoLook>();
        if (look is null || look.IsNeutral)
            return null;
        float blur = look.FocusDistance > 0f && preset.Fxaa ? look.BlurPixels * height / 1080f : 0f;
        float far = MathF.Max(preset.FarPlane(camera.Far), camera.Near + 1f);
        return new PhotoFinish(MathF.Pow(2f, look.Exposure), (int)look.Filter, new Vector4(look.FocusDistance, camera.Near, far, blur));
    }

    /// <summary>Compiles the current level's usual shaders ahead of the first 3D frame (called once the loading screen is up).</summary>
    public void Prepare(QualitySettings quality)
    {
        var preset = quality.Preset;
        int taps = quality.ShadowTaps;
        for (int n = 0; n <= 2; n++)
        {
            GetShader(new LitVariant(n, true, taps, preset.Specular, preset.PerPixelView, false));
            GetShader(new LitVariant(n, true, taps, preset.Specular, preset.PerPixelView, false, VertexLook: true));
            if (preset.Specular && !preset.PerPixelView)
            {
                // Matte materials' own forms (and the town's walls painted per vertex).
                GetShader(new LitVariant(n, true, taps, false, false, false));
                GetShader(new LitVariant(n, true, taps, false, false, false, VertexLook: true));
            }
        }
        if (preset.FloorReflection)
        {
            // The showroom's reflection: no shadow lookups, the faint preset's shading.
            var faint = ReflectionPreset(preset);
            for (int n = 0; n <= 2; n++)
            {
                GetShader(new LitVariant(n, true, 0, faint.Specular, faint.PerPixelView, false));
                GetShader(new LitVariant(n, true, 0, faint.Specular, faint.PerPixelView, false, VertexLook: true));
            }
        }
        EnsureShadowMap();
        if (EnsureSky() is { } sky)
        {
            _textures.GetOrWhite(sky.Clouds);
            try
            {
                if (SkyDetail(preset) is { } detail)
                    sky.Prepare(detail, CloudTaps(preset));
            }
            catch (InvalidOperationException ex)
            {
                DropSky(ex);
            }
        }
        _textures.GetOrWhite(_glows.Sprite);
        if (preset.Fxaa || preset.RenderScale < 1f)
            EnsureTarget();
    }

    /// <summary>Call once a frame after drawing, so unused GPU copies get unloaded.</summary>
    public void EndFrame() => _meshes.EndFrame();

    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var s in _shaders.Values)
            s?.Dispose();
        _shaders.Clear();
        _shadowMap?.Dispose();
        _shadowMap = null;
        _target?.Dispose();
        _target = null;
        _sky?.Dispose();
        _sky = null;
    }

    private readonly record struct PreparedScene(Matrix4x4 View, Matrix4x4 Projection, int Taps, LitShader.FrameUniforms Frame,
        bool Sky, SkyLook Look, Vector3 Eye, float Seconds, Vector3 Forward, Vector3 Up);

    // Culls the scene, picks the lights and fills the shadow map; nothing is drawn on screen yet.
    private PreparedScene PrepareScene(Host host, Camera camera, in QualityPreset preset, int width, int height)
    {
        var eye = camera.Transform.DrawnPosition;
        var (view, projection) = CameraMatrices(camera, preset, width, height);
        projection *= _tile;
        var frustum = new Frustum(view * projection);
        // The level caps the taps: a scene that forces soft shadows still gets one hard tap below Alta.
        int taps = host.Quality.ShadowTaps;
        CollectScene(host, eye, frustum, collectCasters: taps > 0);
        var render = host.Render;
        var ambient = ColorConvert.ToVector3(render.Ambient);
        var frame = new LitShader.FrameUniforms { ViewPosition = eye, Exposure = render.Exposure };
        float fogEnd = preset.FogEnd(render.FogEnd);
        frame.Fog = fogEnd > 0f ? new Vector4(ColorConvert.ToVector3(render.FogColor), fogEnd) : Vector4.Zero;
        if (_sun is { } s)
        {
            frame.SunDirection = Vector3.Normalize(s.Transform.DrawnForward);
            frame.SunColour = ColorConvert.ToVector3(s.Color) * _sunIntensity;
        }
        bool sky = render.Sky && EnsureSky() is not null;
        var look = sky
            ? SkyLook.From(ColorConvert.ToVector3(camera.Background), ColorConvert.ToVector3(render.FogColor), ambient,
                _sun is { } sunLight ? ColorConvert.ToVector3(sunLight.Color) : Vector3.Zero, _sunIntensity)
            : SkyLook.Indoor(ambient);
        frame.Ambient = look.AmbientSky;
        frame.GroundAmbient = look.AmbientGround;
        frame.SunFill = look.SunFill;
        frame.EnvZenith = look.Zenith;
        frame.EnvHorizon = look.Horizon;
        frame.EnvGround = look.Ground;
        // Far things fade into the sky's own horizon colour, so the edge of the world blends instead of ending in a line;
        // without a dome, into the one colour the sky is cleared to.
        if (sky && frame.Fog.W > 0f)
            frame.Fog = new Vector4(SkyDetail(preset) is null ? look.Backdrop : look.Horizon, frame.Fog.W);
        if (_opaque.Count == 0 && _transparent.Count == 0)
            taps = 0;
        // Moonlight and the last light after sunset are too faint to show a shadow: no shadow pass for them.
        if (_sun is not null && _sunIntensity < MinShadowSunIntensity)
            taps = 0;
        if (_sun is not null && taps > 0)
        {
            // Inside a 3D mode, so the window's 2D matrices come back afterwards.
            Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
            if (!DrawShadowMap(camera, preset, host.Render.ShadowDistance, width, height, frame.SunDirection, ref frame))
                taps = 0;
            Raylib.EndMode3D();
        }
        _mirrorFloor = preset.FloorReflection ? host.Render.MirrorFloor : null;
        _glows.Clear();
        if (preset.LampGlow && !PlainLook)
            CollectGlows(eye);
        var drawn = camera.Transform.DrawnRotation;
        return new PreparedScene(view, projection, taps, frame, sky, look, eye, (float)host.Clock.GameSeconds,
            Vector3.Transform(Vector3.UnitZ, drawn), Vector3.Transform(Vector3.UnitY, drawn));
    }

    private void DrawScene(in PreparedScene scene, in QualityPreset preset)
    {
        if (_opaque.Count == 0 && _transparent.Count == 0)
            return;
        var (view, projection, taps, frame) = (scene.View, scene.Projection, scene.Taps, scene.Frame);
        bool sun = _sun is not null;

        // Raylib's 3D mode keeps the 2D matrices on its stack; ours replace its camera's right after.
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Our meshes wind counter-clockwise seen from outside, as GL expects; back faces are skipped.
        Rlgl.EnableBackfaceCulling();
        _cullingFront = false;
        Rlgl.SetCullFace(CullBack);
        SetGenericAttributes();

        int maxLocal = Math.Clamp(preset.MaxLights - (sun ? 1 : 0), 0, LitVariant.MaxLocalLights);
        var locals = new ReadOnlySpan<LocalLight>(_locals, 0, _localCount);
        var opaque = CollectionsMarshal.AsSpan(_opaque);
        DrawOrder.SortOpaque(opaque);
        for (int i = 0; i < opaque.Length; i++)
            if (_mirrorFloor is null || !ReferenceEquals(opaque[i].Renderer.SharedMaterial, _mirrorFloor))
                DrawItemNow(opaque[i], locals, maxLocal, sun, taps, preset, alphaTest: false, frame);
        if (_mirrorFloor is { } floor)
            DrawReflection(opaque, floor, locals, maxLocal, sun, taps, preset, frame);

        // The sky after the opaque scene, so only the pixels it still shows run its shader.
        if (scene.Sky && _sky is not null && SkyDetail(preset) is { } detail)
        {
            SetMirrored(false);
            try
            {
                _sky.Draw(scene.Eye, scene.Look, frame.SunDirection, frame.Exposure, scene.Seconds, CloudTaps(preset),
                    detail, _textures.GetOrWhite(_sky.Clouds));
            }
            catch (InvalidOperationException ex)
            {
                DropSky(ex);
            }
            Rlgl.SetCullFace(CullBack);
        }
        if (_glows.Count > 0)
        {
            SetMirrored(false);
            DrawGlows(scene.Eye, scene.Forward, scene.Up, _textures.GetOrWhite(_glows.Sprite));
            Rlgl.SetCullFace(CullBack);
        }

        if (_transparent.Count > 0)
        {
            var transparent = CollectionsMarshal.AsSpan(_transparent);
            DrawOrder.SortTransparent(transparent);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Length; i++)
                DrawItemNow(transparent[i], locals, maxLocal, sun, taps, preset, alphaTest: true, frame);
            Rlgl.EnableDepthMask();
        }

        SetMirrored(false);
        Raylib.EndMode3D();
    }

    // A planar reflection, after the rest of the opaque scene: the floor without writing depth, then what stands on it
    // mirrored under y = 0 and blended over the floor's colour, lit by the mirrored lights and sun so it looks as the
    // things do. The things already drawn hide the reflection behind them by depth, so only floor pixels that show pay
    // for it (drawn first, the mirrored car under the turntable cost Alta's showroom a third more CPU). Its depth lies
    // past the floor's along every ray, so glows and glass drawn later are not hidden by it. Without the sun's shadow:
    // the map holds the things' real side. The floor's colour stays exact wherever nothing is reflected.
    private void DrawReflection(Span<DrawItem> opaque, Material floor, ReadOnlySpan<LocalLight> locals, int maxLocal, bool sun,
        int taps, in QualityPreset preset, in LitShader.FrameUniforms frame)
    {
        Rlgl.DisableDepthMask();
        for (int i = 0; i < opaque.Length; i++)
            if (ReferenceEquals(opaque[i].Renderer.SharedMaterial, floor))
                DrawItemNow(opaque[i], locals, maxLocal, sun, taps, preset, alphaTest: false, frame);
        Rlgl.EnableDepthMask();

        var flip = new Vector3(1f, -1f, 1f);
        for (int i = 0; i < locals.Length; i++)
        {
            var l = locals[i];
            l.Position *= flip;
            l.Direction *= flip;
            _mirroredLocals[i] = l;
        }
        var mirroredLocals = new ReadOnlySpan<LocalLight>(_mirroredLocals, 0, locals.Length);
        var mirroredFrame = frame;
        mirroredFrame.ViewPosition *= flip;
        mirroredFrame.SunDirection *= flip;
        var reflect = Matrix4x4.CreateScale(flip);
        // Seen faintly through the floor, the reflection takes Média's shading (view and fog per vertex, no clear coat).
        var faint = ReflectionPreset(preset);
        _mirrored.Clear();
        for (int i = 0; i < opaque.Length; i++)
        {
            var item = opaque[i];
            if (ReferenceEquals(item.Renderer.SharedMaterial, floor) || item.Radius > MaxReflectedRadius || item.Centre.Y + item.Radius < 0f
                || HangsOnAWall(item))
                continue;
            item.World *= reflect;
            item.Centre *= flip;
            item.Mirrored = !item.Mirrored;
            item.DistanceSquared = Vector3.DistanceSquared(item.Centre, frame.ViewPosition);
            _mirrored.Add(item);
        }
        // Nearest to the eye in the mirror first: the reflection blends, so only what is drawn after a nearer thing is
        // hidden by it. In the scene's order the car (nearer the eye than the turntable) went first and showed through
        // the turntable's reflection.
        var mirrored = CollectionsMarshal.AsSpan(_mirrored);
        DrawOrder.SortOpaque(mirrored);
        for (int i = 0; i < mirrored.Length; i++)
            DrawItemNow(mirrored[i], mirroredLocals, maxLocal, sun, 0, faint, alphaTest: false, mirroredFrame, -_frame, ReflectionStrength);
    }

    /// <summary>Height above which a glowing thing (the hall's sign) is left out of the floor's reflection.</summary>
    public const float ReflectedGlowBelow = 1f;

    // The walls are not mirrored, so a sign up on one showed in the floor as glowing letters floating with nothing behind them.
    private static bool HangsOnAWall(in DrawItem item) =>
        item.Centre.Y > ReflectedGlowBelow && item.Renderer.SharedMaterial is { } m && m.Emission != Rgba.Black;

    private static QualityPreset ReflectionPreset(in QualityPreset preset) => preset with { PerPixelView = false };

    // Fits the sun's camera to the view, keeps the casters inside its box and fills the map; false if it cannot.
    private bool DrawShadowMap(Camera camera, in QualityPreset preset, float sceneShadowDistance, int width, int height,
        Vector3 sunDirection, ref LitShader.FrameUniforms frame)
    {
        var shadowMap = EnsureShadowMap();
        if (shadowMap is null || preset.ShadowDistanceMetres <= 0f)
            return false;
        var t = camera.Transform;
        float distance = preset.ShadowDistance(camera.Far, sceneShadowDistance);
        var fit = ShadowFit.Fit(t.DrawnPosition, t.DrawnForward, camera.FieldOfViewDegrees, width / (float)Math.Max(height, 1),
            camera.Near, distance, sunDirection, preset.ShadowMapSize, CasterReachMetres);
        var casters = CollectionsMarshal.AsSpan(_casters);
        int kept = ShadowCasters.Keep(casters, fit.Centre, fit.Radius, sunDirection, CasterReachMetres,
            preset.MinCasterTexels * fit.TexelMetres);
        try
        {
            shadowMap.Render(casters[..kept], _meshes, fit, preset.ShadowMapSize,
                0u, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        }
        catch (InvalidOperationException ex)
        {
            _shadowFailed = true;
            _shadowMap?.Dispose();
            _shadowMap = null;
            LogError("desenho: " + ErrorText.Reason(ex) + "; sombras desligadas");
            return false;
        }
        CastersLastFrame = kept;
        LastShadowPass = (fit, preset.ShadowMapSize);
        frame.ShadowMatrix = fit.TextureMatrix;
        // Normal offset of about a texel and a half; the fade covers the last fifth of the distance.
        float fadeStart = distance * QualityPreset.ShadowFadeStart;
        frame.ShadowParams = new Vector4(fit.TexelMetres * 1.5f, fadeStart, 1f / MathF.Max(distance - fadeStart, 1e-3f), 1f / shadowMap.Size);
        frame.ShadowMap = shadowMap.Texture;
        return true;
    }

    // Lamps marked to glow (street lamps) glow from their lights; car lamps from their lit lenses, which sit where the eye
    // sees them (one light may serve a pair of lenses).
    private void CollectGlows(Vector3 eye)
    {
        foreach (var light in CollectionsMarshal.AsSpan(_glowLights))
            _glows.Add(light, eye);
        CollectLensGlows(_opaque, eye);
        CollectLensGlows(_transparent, eye);
    }

    private void CollectLensGlows(List<DrawItem> items, Vector3 eye)
    {
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            var r = span[i].Renderer;
            var material = r.SharedMaterial;
            if (material is not { LensGlow: true } || r.Mesh is not { } mesh)
                continue;
            var e = material.Emission;
            if (MathF.Max(e.R, MathF.Max(e.G, e.B)) >= LampGlows.LitEmission)
            {
                if (!_pairSpread.TryGetValue(mesh, out var spread))
                    _pairSpread.Add(mesh, spread = new(LampGlows.PairSpread(mesh.Positions, mesh.BoundsMin, mesh.BoundsMax)));
                _glows.AddLens(mesh.BoundsMin, mesh.BoundsMax, span[i].World, ColorConvert.ToVector3(e), eye, spread.Value);
            }
        }
    }

    // Additive camera-facing sprites, depth-tested against the scene but writing no depth.
    private void DrawGlows(Vector3 eye, Vector3 forward, Vector3 up, Texture2D sprite)
    {
        var facing = new Camera3D(eye, eye + forward, up, 60f, CameraProjection.Perspective);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < _glows.Count; i++)
        {
            var (position, size, tint) = _glows[i];
            var colour = new Color((byte)(tint.X * 255f), (byte)(tint.Y * 255f), (byte)(tint.Z * 255f), (byte)(Math.Clamp(tint.W, 0f, 1f) * 255f));
            Raylib.DrawBillboard(facing, sprite, position, size, colour);
        }
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Baixa draws no dome (the clear colour is the horizon's); Média works the gradient out per vertex with one cloud
    // lookup and the stars per pixel; Alta all of it per pixel.
    private static SkyDome.Detail? SkyDetail(in QualityPreset preset) =>
        !preset.Specular ? null : preset.PerPixelView ? SkyDome.Detail.PerPixel : SkyDome.Detail.Mixed;

    private static int CloudTaps(in QualityPreset preset) => !preset.Clouds ? 0 : preset.PerPixelView ? 2 : 1;

    private void DropSky(InvalidOperationException ex)
    {
        LogError("render: " + ex.Message + "; plain background instead");
        _sky?.Dispose();
        _sky = null;
        _skyFailed = true;
    }

    private SkyDome? EnsureSky()
    {
        if (_sky is not null || _skyFailed)
            return _sky;
        try
        {
            _sky = new SkyDome();
        }
        catch (InvalidOperationException ex)
        {
            _skyFailed = true;
            LogError("render: " + ex.Message + "; plain background instead");
        }
        return _sky;
    }

    private ShadowMap? EnsureShadowMap()
    {
        if (_shadowMap is not null || _shadowFailed)
            return _shadowMap;
        try
        {
            _shadowMap = new ShadowMap();
        }
        catch (InvalidOperationException ex)
        {
            _shadowFailed = true;
            LogError("desenho: " + ErrorText.Reason(ex) + "; sombras desligadas");
        }
        return _shadowMap;
    }

    private SceneTarget? EnsureTarget()
    {
        if (_target is not null || _targetFailed)
            return _target;
        try
        {
            _target = new SceneTarget();
        }
        catch (InvalidOperationException ex)
        {
            _targetFailed = true;
            LogError("desenho: " + ErrorText.Reason(ex) + "; desenhando direto na janela");
        }
        return _target;
    }

    private LitShader? GetShader(in LitVariant variant)
    {
        int key = variant.Key;
        if (_shaders.TryGetValue(key, out var shader))
            return shader;
        try
        {
            shader = new LitShader(variant);
        }
        catch (InvalidOperationException ex)
        {
            shader = null;
            LogError("desenho: " + ErrorText.Reason(ex));
        }
        _shaders.Add(key, shader);
        return shader;
    }

    // A negative scale turns the winding inside out on screen: cull the other side for those draws.
    private void SetMirrored(bool mirrored)
    {
        if (mirrored == _cullingFront)
            return;
        _cullingFront = mirrored;
        Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
    }

    private void DrawItemNow(in DrawItem item, ReadOnlySpan<LocalLight> locals, int maxLocal, bool sun, int taps,
        in QualityPreset preset, bool alphaTest, in LitShader.FrameUniforms frame, long frameId = 0, float alpha = 1f)
    {
        var r = item.Renderer;
        if (!_meshes.TryGet(r.Mesh!, out var mesh))
            return;
        int count = LightPicker.Pick(locals, item.Centre, item.Radius, maxLocal, _chosen);
        var source = r.Mesh!;
        bool vertexLook = source.Colors is not null || source.Surfaces is not null;
        var material = r.SharedMaterial ?? s_defaultMaterial;
        bool specular = preset.Specular && (preset.PerPixelView || source.Surfaces is not null || !IsMatte(material));
        var shader = GetShader(new LitVariant(count, sun, taps, specular, preset.PerPixelView, alphaTest, vertexLook, PlainLook));
        if (shader is null)
            return;
        // The reflection's mirrored frame uploads under its own number, so the scene's own comes back after it.
        shader.EnsureFrame(frameId == 0 ? _frame : frameId, frame);
        for (int i = 0; i < count; i++)
            shader.SetLight(i, locals[_chosen[i]]);
        shader.UploadLights();
        SetMirrored(item.Mirrored);
        shader.SetFogReach(material.FogReach, frame);
        var texture = _textures.GetOrWhite(PlainLook ? null : material.MainTexture);
        unsafe
        {
            shader.Material.Maps[0].Texture = texture;
            shader.Material.Maps[0].Color = Color.White;
        }
        // A mesh with its own finish per vertex replaces the material's (the shader adds the two).
        bool ownSurface = source.Surfaces is not null;
        var colour = ColorConvert.ToVector4(material.Color);
        colour.W *= alpha;
        shader.SetSurface(colour, ColorConvert.ToVector3(material.Emission),
            ownSurface ? 0f : material.Smoothness, ownSurface ? 0f : material.Metallic);
        Raylib.DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(item.World));
        DrawnLastFrame++;
    }

    // A mesh with surfaces but no colours (or the other way round) reads the missing attribute's generic value, which
    // is context state: GL starts it at (0, 0, 0, 1) and raylib sets it only while uploading a mesh that lacks the
    // array. Set it every frame, so such a mesh draws white, or with its material's finish, whatever came before.
    private static unsafe void SetGenericAttributes()
    {
        fixed (float* colour = LitShaderSource.GenericColour)
            Rlgl.SetVertexAttributeDefault(ColourAttribute, colour, (int)ShaderAttributeDataType.Vec4, 4);
        fixed (float* surface = LitShaderSource.GenericSurface)
            Rlgl.SetVertexAttributeDefault(SurfaceAttribute, surface, (int)ShaderAttributeDataType.Vec4, 4);
    }

    /// <summary>Fills the draw lists, the shadow casters and the frame's lights.</summary>
    private void CollectScene(Host host, Vector3 eye, in Frustum frustum, bool collectCasters)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        _localCount = 0;
        _glowLights.Clear();
        _sun = null;
        _sunIntensity = 0f;
        var objects = host.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
                continue;
            var components = o.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case MeshRenderer { Enabled: true, Mesh: { } mesh } r when mesh.Positions.Length > 0:
                        AddRenderer(r, mesh, eye, frustum, collectCasters);
                        break;
                    case Light { Enabled: true } light when light.Intensity > 0f:
                        AddLight(light, eye, frustum);
                        break;
                }
            }
        }
    }

    private void AddRenderer(MeshRenderer r, Mesh mesh, Vector3 eye, in Frustum frustum, bool collectCasters)
    {
        // The blended pose between the last two fixed steps, so a moving car glides at any frame rate.
        var world = r.Transform.DrawnLocalToWorld;
        var centreLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var centre = Vector3.Transform(centreLocal, world);
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                      world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
            world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        var material = r.SharedMaterial ?? s_defaultMaterial;
        bool transparent = material.Color.A < 0.999f;
        bool visible = frustum.MayContainSphere(centre, radius);
        bool caster = collectCasters && r.CastShadows && !transparent;
        if (!visible && !caster)
            return;
        var item = new DrawItem
        {
            Renderer = r,
            World = world,
            Centre = centre,
            Radius = radius,
            DistanceSquared = Vector3.DistanceSquared(centre, eye),
            Mirrored = world.GetDeterminant() < 0f,
        };
        if (caster)
            _casters.Add(item);
        if (!visible)
            return;
        if (transparent)
            _transparent.Add(item);
        else
            _opaque.Add(item);
    }

    // The brightest directional light is the sun (lit apart, and shadowed); other directionals become far-off
    // lamps; point and spot lights in view compete for the frame's table, nearest reach first.
    private void AddLight(Light light, Vector3 eye, in Frustum frustum)
    {
        var t = light.Transform;
        var colour = ColorConvert.ToVector3(light.Color) * light.Intensity;
        LocalLight local;
        float priority;
        if (light.Kind == LightKind.Directional)
        {
            if (_sun is null || light.Intensity > _sunIntensity)
            {
                if (_sun is { } previous)
                    AddLocal(FarLamp(previous, eye), 0f);
                _sun = light;
                _sunIntensity = light.Intensity;
                return;
            }
            local = FarLamp(light, eye);
            priority = 0f;
        }
        else
        {
            float range = MathF.Max(light.Range, 0.01f);
            var position = t.DrawnPosition;
            if (!frustum.MayContainSphere(position, range))
                return;
            local = light.Kind == LightKind.Spot
                ? LocalLight.Spot(position, Vector3.Normalize(t.DrawnForward), range, light.SpotAngleDegrees, colour)
                : LocalLight.Point(position, range, colour);
            priority = MathF.Max(0f, Vector3.Distance(position, eye) - range);
            if (light.Glow)
                _glowLights.Add(local);
        }
        AddLocal(local, priority);
    }

    // A directional light as a point lamp far up its beam, with a reach that makes its fall-off negligible.
    private static LocalLight FarLamp(Light light, Vector3 eye)
    {
        var direction = Vector3.Normalize(light.Transform.DrawnForward);
        return LocalLight.Point(eye - direction * 1000f, 1e7f, ColorConvert.ToVector3(light.Color) * light.Intensity);
    }

    // Insertion into the table sorted by priority; the farthest drops off when full.
    private void AddLocal(in LocalLight light, float priority)
    {
        int at = _localCount;
        while (at > 0 && _localPriority[at - 1] > priority)
            at--;
        if (at >= MaxFrameLights)
            return;
        int last = Math.Min(_localCount, MaxFrameLights - 1);
        for (int i = last; i > at; i--)
        {
            _locals[i] = _locals[i - 1];
            _localPriority[i] = _localPriority[i - 1];
        }
        _locals[at] = light;
        _localPriority[at] = priority;
        if (_localCount < MaxFrameLights)
            _localCount++;
    }
}
