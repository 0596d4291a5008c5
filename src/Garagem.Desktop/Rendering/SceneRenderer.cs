using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Platform;
using Raylib_cs;
using Camera = Garagem.Platform.Rendering.Camera;
using Material = Garagem.Platform.Rendering.Material;
using Mesh = Garagem.Platform.Rendering.Mesh;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// Draws the host's 3D scene from its active camera: every enabled mesh renderer on an active object, lit by the
/// scene's lights. Opaque things first, then see-through ones far to near.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Material s_defaultMaterial = new("padrao");

    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly List<DrawItem> _opaque = new(256);
    private readonly List<DrawItem> _transparent = new(32);
    private readonly LightSlot[] _lights = new LightSlot[LitShader.MaxLights];
    // A cached delegate: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<DrawItem> s_farthestFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private LitShader? _shader;
    private bool _shaderFailed;
    private bool _cullingFront;

    private const int CullFront = 0;
    private const int CullBack = 1;

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float DistanceSquared;
        public bool Mirrored;
    }

    private struct LightSlot
    {
        public int Kind;
        public Vector3 Position;
        public Vector3 Direction;
        public float CosEdge;
        public Vector3 Colour;
        public float Range;
        public float Priority;
    }

    public SceneRenderer(TextureCache textures, Action<string> logError)
    {
        _textures = textures;
        _meshes = new MeshCache(logError);
        LogError = logError;
    }

    private Action<string> LogError { get; }

    /// <summary>Meshes drawn in the last frame (after culling).</summary>
    public int DrawnLastFrame { get; private set; }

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

    /// <summary>Clears to the camera's background and draws the scene into a viewport of the given pixels.</summary>
    public void Draw(Host host, int width, int height)
    {
        DrawnLastFrame = 0;
        var camera = FindActiveCamera(host);
        if (camera is null)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }
        Raylib.ClearBackground(ColorConvert.ToColor(camera.Background.WithAlpha(1f)));

        var eye = camera.Transform.Position;
        var view = CameraMath.View(eye, camera.Transform.Rotation);
        // The quality level's draw distance shortens the far plane; its fog (below) closes in ahead of it.
        var preset = host.Quality.Preset;
        float far = MathF.Max(preset.FarPlane(camera.Far), camera.Near + 1f);
        var projection = CameraMath.Perspective(camera.FieldOfViewDegrees, width / (float)Math.Max(height, 1), camera.Near, far);
        var frustum = new Frustum(view * projection);

        int lightCount = CollectScene(host, eye, frustum, Math.Min(preset.MaxLights, LitShader.MaxLights));
        if (_opaque.Count == 0 && _transparent.Count == 0)
            return;
        var shader = EnsureShader();
        if (shader is null)
            return;

        // Raylib's 3D mode keeps the 2D matrices on its stack; ours replace its camera's right after.
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Our meshes wind counter-clockwise seen from outside, as GL expects; back faces are skipped.
        Rlgl.EnableBackfaceCulling();
        _cullingFront = false;

        var render = host.Render;
        float fogEnd = preset.FogEnd(render.FogEnd);
        var fog = fogEnd > 0f ? new Vector4(ColorConvert.ToVector3(render.FogColor), fogEnd) : Vector4.Zero;
        shader.SetFrame(eye, ColorConvert.ToVector3(render.Ambient), fog, preset.Specular);
        for (int i = 0; i < lightCount; i++)
        {
            ref var l = ref _lights[i];
            shader.SetLight(i, l.Kind, l.Position, l.Direction, l.CosEdge, l.Colour, l.Range);
        }
        shader.UploadLights(lightCount);

        // Shadows slot in here: a depth pass of _opaque from the sun into a shadow map (host.Quality.EffectiveShadows,
        // resolution by quality level), bound for the lit passes below.
        for (int i = 0; i < _opaque.Count; i++)
            DrawItemNow(shader, _opaque[i]);

        if (_transparent.Count > 0)
        {
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent).Sort(s_farthestFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
                DrawItemNow(shader, _transparent[i]);
            Rlgl.EnableDepthMask();
        }

        SetMirrored(false);
        Raylib.EndMode3D();
    }

    /// <summary>Compiles the shader ahead of the first 3D frame (called once the loading screen is up).</summary>
    public void Prepare() => EnsureShader();

    /// <summary>Call once a frame after drawing, so unused GPU copies get unloaded.</summary>
    public void EndFrame() => _meshes.EndFrame();

    public void Dispose()
    {
        _meshes.Dispose();
        _shader?.Dispose();
        _shader = null;
    }

    // A negative scale turns the winding inside out on screen: cull the other side for those draws.
    private void SetMirrored(bool mirrored)
    {
        if (mirrored == _cullingFront)
            return;
        _cullingFront = mirrored;
        Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
    }

    private LitShader? EnsureShader()
    {
        if (_shader is not null || _shaderFailed)
            return _shader;
        try
        {
            _shader = new LitShader();
        }
        catch (InvalidOperationException ex)
        {
            _shaderFailed = true;
            LogError("render: " + ex.Message);
        }
        return _shader;
    }

    private void DrawItemNow(LitShader shader, in DrawItem item)
    {
        var r = item.Renderer;
        if (!_meshes.TryGet(r.Mesh!, out var mesh))
            return;
        SetMirrored(item.Mirrored);
        var material = r.SharedMaterial ?? s_defaultMaterial;
        var texture = _textures.GetOrWhite(material.MainTexture);
        unsafe
        {
            shader.Material.Maps[0].Texture = texture;
            shader.Material.Maps[0].Color = Color.White;
        }
        shader.SetSurface(ColorConvert.ToVector4(material.Color), ColorConvert.ToVector3(material.Emission), material.Smoothness, material.Metallic);
        Raylib.DrawMesh(mesh, shader.Material, Matrix4x4.Transpose(item.World));
        DrawnLastFrame++;
    }

    /// <summary>Fills the opaque and see-through draw lists and the light slots; returns the light count.</summary>
    private int CollectScene(Host host, Vector3 eye, in Frustum frustum, int maxLights)
    {
        _opaque.Clear();
        _transparent.Clear();
        int directional = 0;
        int others = 0;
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
                        AddRenderer(r, mesh, eye, frustum);
                        break;
                    case Light { Enabled: true } light when light.Intensity > 0f:
                        AddLight(light, eye, frustum, maxLights, ref directional, ref others);
                        break;
                }
            }
        }
        return directional + others;
    }

    private void AddRenderer(MeshRenderer r, Mesh mesh, Vector3 eye, in Frustum frustum)
    {
        var world = r.Transform.LocalToWorld;
        var centreLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var centre = Vector3.Transform(centreLocal, world);
        float scale = MathF.Sqrt(MathF.Max(
            MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                      world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
            world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        if (!frustum.MayContainSphere(centre, radius))
            return;
        var item = new DrawItem
        {
            Renderer = r,
            World = world,
            DistanceSquared = Vector3.DistanceSquared(centre, eye),
            Mirrored = world.GetDeterminant() < 0f,
        };
        var material = r.SharedMaterial ?? s_defaultMaterial;
        if (material.Color.A < 0.999f)
            _transparent.Add(item);
        else
            _opaque.Add(item);
    }

    // Directional lights fill the first slots; point and spot lights compete for the rest, nearest reach first.
    private void AddLight(Light light, Vector3 eye, in Frustum frustum, int maxLights, ref int directional, ref int others)
    {
        var t = light.Transform;
        var slot = new LightSlot
        {
            Colour = ColorConvert.ToVector3(light.Color) * light.Intensity,
            Direction = Vector3.Normalize(t.Forward),
            Range = MathF.Max(light.Range, 0.01f),
        };
        if (light.Kind == LightKind.Directional)
        {
            if (directional >= maxLights)
                return;
            slot.Kind = 0;
            // Move the point lights up one slot to keep directionals first.
            int end = Math.Min(directional + others, maxLights - 1);
            for (int i = end; i > directional; i--)
                _lights[i] = _lights[i - 1];
            _lights[directional] = slot;
            directional++;
            if (directional + others > maxLights)
                others = maxLights - directional;
            return;
        }
        slot.Position = t.Position;
        if (!frustum.MayContainSphere(slot.Position, slot.Range))
            return;
        slot.Kind = light.Kind == LightKind.Spot ? 2 : 1;
        slot.CosEdge = MathF.Cos(Math.Clamp(light.SpotAngleDegrees, 1f, 179f) * 0.5f * (MathF.PI / 180f));
        slot.Priority = MathF.Max(0f, Vector3.Distance(slot.Position, eye) - slot.Range);
        int room = maxLights - directional;
        if (room <= 0)
            return;
        // Insertion into the sorted tail; the farthest drops off when full.
        int count = others;
        int at = count;
        while (at > 0 && _lights[directional + at - 1].Priority > slot.Priority)
            at--;
        if (at >= room)
            return;
        int last = Math.Min(count, room - 1);
        for (int i = last; i > at; i--)
            _lights[directional + i] = _lights[directional + i - 1];
        _lights[directional + at] = slot;
        others = Math.Min(count + 1, room);
    }
}
