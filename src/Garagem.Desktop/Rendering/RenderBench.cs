using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Raylib_cs;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// Times the game's renderer at each quality level against a bare raylib loop that draws the same meshes (the
/// same culled list, at the same render scale) with raylib's default shader, alternating blocks of frames of the
/// two so a drifting machine affects both alike. Prints mean and 99th-percentile frame times and process CPU.
/// </summary>
public static class RenderBench
{
    private const int SettleFrames = 90;
    /// <summary>
    /// Untimed frames before each run's figures, enough to get past the work a level or shadow
    /// change sets off.
    /// </summary>
    private const int WarmFrames = 20;

    /// <summary>Runs the benchmark on the scene the host is in; returns the exit code.</summary>
    public static int Run(Host host, SceneRenderer scene, Action<string> print, int framesPerBlock = 60, int blocks = 5) =>
        Run(host, scene, print, Array.Empty<string>(), null, framesPerBlock, blocks);

    /// <summary>
    /// As <see cref="Run(Host, SceneRenderer, Action{string}, int, int)"/>, then the scene's looks (times of day) timed
    /// against each other at each level, in alternating blocks; <paramref name="showLook"/> puts the scene in one.
    /// </summary>
    public static int Run(Host host, SceneRenderer scene, Action<string> print, IReadOnlyList<string> looks, Func<Host, string, bool>? showLook,
        int framesPerBlock = 60, int blocks = 5)
    {
        int code = RunLevels(host, scene, print, framesPerBlock, blocks);
        if (code == 0 && host.Render.Sky)
        {
            RunSkyShare(host, scene, print, framesPerBlock, blocks);
            RunLookShare(host, scene, print, framesPerBlock, blocks);
        }
        if (code == 0 && showLook is not null && looks.Count > 1 && showLook(host, looks[0]))
            RunLooks(host, scene, print, looks, showLook, framesPerBlock, blocks);
        return code;
    }

    // Each look against the first, per level: blocks of frames of every look in turn, so drift falls on all alike.
    private static void RunLooks(Host host, SceneRenderer scene, Action<string> print, IReadOnlyList<string> looks, Func<Host, string, bool> showLook,
        int framesPerBlock, int blocks)
    {
        var samples = new List<double>[looks.Count];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = new List<double>();
        try
        {
            for (int level = QualityPreset.Low; level <= QualityPreset.High; level++)
            {
                host.Quality.SetLevel(level);
                foreach (var list in samples)
                    list.Clear();
                for (int b = 0; b < blocks + 1; b++)
                {
                    for (int k = 0; k < looks.Count; k++)
                    {
                        showLook(host, looks[k]);
                        for (int i = 0; i < WarmFrames; i++)
                            GameFrame(host, scene);
                        // The first round only warms every look's shaders.
                        var into = b == 0 ? new List<double>() : samples[k];
                        Block(framesPerBlock, into, () => GameFrame(host, scene));
                    }
                }
                var line = new System.Text.StringBuilder();
                line.Append(CultureInfo.InvariantCulture, $"render-bench level={level} looks frames={framesPerBlock * blocks} |");
                var first = Stats(samples[0]);
                for (int k = 0; k < looks.Count; k++)
                {
                    var st = Stats(samples[k]);
                    line.Append(CultureInfo.InvariantCulture, $" {looks[k]} mean={st.Mean:F2} ms p99={st.P99:F2} ms");
                    if (k > 0)
                        line.Append(CultureInfo.InvariantCulture, $" ({st.Mean / first.Mean:F3}× {looks[0]})");
                    line.Append(" |");
                }
                print(line.ToString());
            }
        }
        finally
        {
            showLook(host, looks[^1]);
        }
    }

    // The sky's share of each level's frame on this scene: blocks with the sky (dome, its colours in the light, the
    // ambient and the reflections) and without it (a plain clear, the flat ambient) in turn, shadows as the level has them.
    private static void RunSkyShare(Host host, SceneRenderer scene, Action<string> print, int framesPerBlock, int blocks) =>
        RunShare(host, scene, print, "sky", "off", on => host.Render.Sky = on, framesPerBlock, blocks);

    // The whole look's share: the sky as above, and the filmic curve, the textures and the lamp glows, against the
    // same scene without any of them. The car bodies' shape has no switch; it is the same in both.
    private static void RunLookShare(Host host, SceneRenderer scene, Action<string> print, int framesPerBlock, int blocks) =>
        RunShare(host, scene, print, "look-share", "plain", on =>
        {
            host.Render.Sky = on;
            scene.PlainLook = !on;
        }, framesPerBlock, blocks);

    // One feature's share of each level's frame: blocks with it and without it in turn (the first round only warms
    // both), so drift falls on both alike; the feature is left on.
    private static void RunShare(Host host, SceneRenderer scene, Action<string> print, string name, string offName, Action<bool> set,
        int framesPerBlock, int blocks)
    {
        var on = new List<double>();
        var off = new List<double>();
        try
        {
            for (int level = QualityPreset.Low; level <= QualityPreset.High; level++)
            {
                host.Quality.SetLevel(level);
                on.Clear();
                off.Clear();
                double onCpu = 0, offCpu = 0;
                for (int b = 0; b < blocks + 1; b++)
                {
                    set(true);
                    for (int i = 0; i < WarmFrames; i++)
                        GameFrame(host, scene);
                    double c = Block(framesPerBlock, b == 0 ? new List<double>() : on, () => GameFrame(host, scene));
                    if (b > 0)
                        onCpu += c;
                    set(false);
                    for (int i = 0; i < WarmFrames; i++)
                        GameFrame(host, scene);
                    c = Block(framesPerBlock, b == 0 ? new List<double>() : off, () => GameFrame(host, scene));
                    if (b > 0)
                        offCpu += c;
                }
                int n = framesPerBlock * blocks;
                var a = Stats(on);
                var z = Stats(off);
                print(string.Create(CultureInfo.InvariantCulture,
                    $"render-bench level={level} {name} frames={n} | on mean={a.Mean:F2} ms cpu={onCpu / n:F2} ms | {offName} mean={z.Mean:F2} ms cpu={offCpu / n:F2} ms | " +
                    $"ratio wall={a.Mean / z.Mean:F2} cpu={onCpu / offCpu:F2}"));
            }
        }
        finally
        {
            set(true);
        }
    }

    private static int RunLevels(Host host, SceneRenderer scene, Action<string> print, int framesPerBlock, int blocks)
    {
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0);
        for (int i = 0; i < SettleFrames; i++)
        {
            host.Step(1f / 60f);
            GameFrame(host, scene);
        }
        var bare = new BareLoop(scene.Meshes);
        var bareShadow = new BareLoop(scene.Meshes) { WithShadowPass = true };
        // One untimed round of every level first, so shader compiles and JIT tiering land outside the figures.
        for (int level = QualityPreset.Low; level <= QualityPreset.High; level++)
        {
            host.Quality.SetLevel(level);
            for (int i = 0; i < SettleFrames; i++)
                GameFrame(host, scene);
            bare.Capture(host, scene);
            for (int i = 0; i < SettleFrames; i++)
                bare.Frame();
            bareShadow.Capture(host, scene);
            for (int i = 0; i < SettleFrames; i++)
                bareShadow.Frame();
        }
        var game = new List<double>();
        var plain = new List<double>();
        var plainShadow = new List<double>();
        var means = new double[3];
        var cpus = new double[3];
        try
        {
            for (int run = 0; run < 6; run++)
            {
                int level = run % 3;
                // The second round repeats each level with the player's shadow switch off.
                host.Quality.ShadowsAllowed = run < 3;
                host.Quality.SetLevel(level);
                game.Clear();
                plain.Clear();
                plainShadow.Clear();
                for (int i = 0; i < WarmFrames; i++)
                    GameFrame(host, scene);
                bare.Capture(host, scene);
                bareShadow.Capture(host, scene);
                bool shadowPass = scene.CastersLastFrame > 0;
                for (int i = 0; i < WarmFrames; i++)
                {
                    bare.Frame();
                    if (shadowPass)
                        bareShadow.Frame();
                }
                double gameCpu = 0, bareCpu = 0, bareShadowCpu = 0;
                for (int b = 0; b < blocks; b++)
                {
                    gameCpu += Block(framesPerBlock, game, () => GameFrame(host, scene));
                    bareCpu += Block(framesPerBlock, plain, bare.Frame);
                    if (shadowPass)
                        bareShadowCpu += Block(framesPerBlock, plainShadow, bareShadow.Frame);
                }
                int n = framesPerBlock * blocks;
                var g = Stats(game);
                var p = Stats(plain);
                double gc = gameCpu / n, pc = bareCpu / n;
                if (run < 3)
                {
                    means[level] = g.Mean;
                    cpus[level] = gc;
                }
                var preset = host.Quality.Preset;
                var (sw, sh) = preset.SceneSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                print(string.Create(CultureInfo.InvariantCulture,
                    $"render-bench level={level} shadows={host.Quality.EffectiveShadows} taps={host.Quality.ShadowTaps} scene={sw}x{sh} draws={scene.DrawnLastFrame} casters={scene.CastersLastFrame} frames={n} | " +
                    $"game mean={g.Mean:F2} ms p99={g.P99:F2} ms cpu={gc:F2} ms | bare mean={p.Mean:F2} ms p99={p.P99:F2} ms cpu={pc:F2} ms | " +
                    $"ratio wall={g.Mean / p.Mean:F2} cpu={gc / pc:F2}"));
                if (shadowPass)
                {
                    var ps = Stats(plainShadow);
                    double psc = bareShadowCpu / n;
                    print(string.Create(CultureInfo.InvariantCulture,
                        $"render-bench level={level}   bare with the same casters drawn into a {scene.LastShadowPass.Size}² depth target first: mean={ps.Mean:F2} ms p99={ps.P99:F2} ms cpu={psc:F2} ms | " +
                        $"ratio wall={g.Mean / ps.Mean:F2} cpu={gc / psc:F2}"));
                }
            }
        }
        finally
        {
            host.Quality.ShadowsAllowed = true;
            bare.Dispose();
            bareShadow.Dispose();
        }
        print(string.Create(CultureInfo.InvariantCulture,
            $"render-bench level2/level0 wall={means[2] / means[0]:F2} cpu={cpus[2] / cpus[0]:F2}"));
        return 0;
    }

    private static void GameFrame(Host host, SceneRenderer scene)
    {
        // A still frame: the scripts run (Sombras keeps forcing its shadows) but nothing moves.
        host.Step(0f);
        Raylib.BeginDrawing();
        scene.Draw(host, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        scene.EndFrame();
    }

    // Times each frame of a block into samples; returns the process CPU milliseconds the block took.
    private static double Block(int frames, List<double> samples, Action frame)
    {
        // CPU time is summed over the process's threads, so it can exceed the wall time: four
        // threads busy for 10 ms count as 40 ms. It is read around the whole block because the
        // counter may advance in steps longer than one frame.
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // Process caches what it has read; without this refresh the difference could come out as
        // zero.
        process.Refresh();
        return (process.TotalProcessorTime - cpu0).TotalMilliseconds;
    }

    /// <summary>
    /// Needs at least one sample. The percentile is the nearest rank in sorted order: 300 samples
    /// give ceil(297) - 1 = index 296, leaving three slower frames above it.
    /// </summary>
    private static (double Mean, double P99) Stats(List<double> samples)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double s in sorted)
            sum += s;
        int at = Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1);
        return (sum / Math.Max(sorted.Length, 1), sorted[at]);
    }

    /// <summary>The bare loop: the game's last draw list through raylib's default material, nothing else.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly MeshCache _meshes;
        private readonly Raylib_cs.Material _material;
        /// <summary>
        /// World matrices are stored already transposed to raylib's layout, so Frame does not pay
        /// for that on each draw. The meshes are handles that belong to the cache, and Dispose
        /// leaves them alone.
        /// </summary>
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Color Colour, bool Transparent)> _draws = new();
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World)> _casters = new();
        /// <summary>
        /// An Id of 0 means there is no off-screen target and Frame draws straight to the window.
        /// </summary>
        private RenderTexture2D _target;
        // Depth only, like the game's map: raylib's render texture would add a colour buffer to clear and fill.
        private DepthTarget _shadowTarget;
        private Matrix4x4 _shadowView, _shadowProjection;
        private Matrix4x4 _view, _projection;
        private Color _background;
        private int _sceneWidth, _sceneHeight;

        public BareLoop(MeshCache meshes)
        {
            _meshes = meshes;
            _material = Raylib.LoadMaterialDefault();
        }

        /// <summary>
        /// Replaces the previous snapshot and rebuilds the targets at the current level's sizes.
        /// Needs an active camera in the host. Set WithShadowPass beforehand, as it is read here
        /// and not in Frame.
        /// </summary>
        public void Capture(Host host, SceneRenderer scene)
        {
            _draws.Clear();
            _casters.Clear();
            // Opaque before see-through, each in the order the game drew them; Frame relies on
            // see-through items coming last.
            Add(scene.LastOpaque, false);
            Add(scene.LastTransparent, true);
            var camera = SceneRenderer.FindActiveCamera(host)!;
            var preset = host.Quality.Preset;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            (_view, _projection) = SceneRenderer.CameraMatrices(camera, preset, w, h);
            _background = ColorConvert.ToColor(camera.Background.WithAlpha(1f));
            (_sceneWidth, _sceneHeight) = preset.SceneSize(w, h);
            if (_target.Id != 0)
                Raylib.UnloadRenderTexture(_target);
            _target = default;
            // Made only when the scaled size differs from the window's. The game also goes off
            // screen for FXAA at full scale; this loop does not.
            if (_sceneWidth != w || _sceneHeight != h)
                _target = Raylib.LoadRenderTexture(_sceneWidth, _sceneHeight);
            // Done before the early returns below, so a capture without casters leaves Framebuffer
            // at 0 and Frame skips the shadow pass.
            UnloadShadowTarget();
            if (!WithShadowPass)
                return;
            var casters = scene.LastCasters;
            for (int i = 0; i < casters.Length; i++)
                if (_meshes.TryGet(casters[i].Renderer.Mesh!, out var gpu))
                    _casters.Add((gpu, Matrix4x4.Transpose(casters[i].World)));
            // LastShadowPass keeps its value from an earlier frame when no map was drawn, so it is
            // read only when there are casters.
            if (_casters.Count == 0)
                return;
            var (fit, size) = scene.LastShadowPass;
            _shadowView = fit.View;
            _shadowProjection = fit.Projection;
            _shadowTarget = DepthTarget.Create(size, "bare loop's depth");
        }

        private void UnloadShadowTarget()
        {
            _shadowTarget.Unload();
            _shadowTarget = default;
        }

        /// <summary>
        /// Whether the bare loop also draws the game's shadow casters into a target of the map's size first (the
        /// same draws and target switch, without the lookups), for a like-for-like figure with shadows on.
        /// </summary>
        public bool WithShadowPass { get; set; }

        public void Frame()
        {
            Raylib.BeginDrawing();
            if (_shadowTarget.Framebuffer != 0)
            {
                // Raylib's texture mode only needs the framebuffer and the size.
                Raylib.BeginTextureMode(new RenderTexture2D
                {
                    Id = _shadowTarget.Framebuffer,
                    Texture = new Texture2D { Width = _shadowTarget.Size, Height = _shadowTarget.Size },
                });
                Raylib.ClearBackground(Color.White);
                // The camera is a placeholder: BeginMode3D saves the 2D matrices and loads its
                // own, which the two calls below replace. Set before it, they would be
                // overwritten.
                Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_shadowProjection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_shadowView));
                for (int i = 0; i < _casters.Count; i++)
                    Raylib.DrawMesh(_casters[i].Mesh, _material, _casters[i].World);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }
            if (_target.Id != 0)
                Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(_background);
            Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
            Rlgl.EnableBackfaceCulling();
            for (int i = 0; i < _draws.Count; i++)
            {
                var d = _draws[i];
                // Once off, depth writing stays off for the rest of the list, which holds only
                // see-through items from here on.
                if (d.Transparent)
                    Rlgl.DisableDepthMask();
                unsafe
                {
                    // Maps is a pointer, so this write reaches the material DrawMesh gets even
                    // though the field is readonly.
                    _material.Maps[0].Color = d.Colour;
                }
                Raylib.DrawMesh(d.Mesh, _material, d.World);
            }
            // Depth clears obey the mask too: left off, the next frame would keep this frame's
            // depth.
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            if (_target.Id != 0)
            {
                Raylib.EndTextureMode();
                // GL stores a render target bottom row first; the negative source height turns the
                // picture upright as it is stretched over the window.
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _sceneWidth, -_sceneHeight),
                    new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            if (_target.Id != 0)
                Raylib.UnloadRenderTexture(_target);
            UnloadShadowTarget();
            unsafe
            {
                // Only the maps array was allocated for this material; its shader and texture are
                // raylib's shared defaults and must stay loaded.
                Raylib.MemFree(_material.Maps);
            }
        }

        /// <summary>
        /// Skips items whose mesh is missing or not in the cache, as the game's own draw does. Only
        /// the material's colour is carried over, white when there is no material; its texture and
        /// finish are left out.
        /// </summary>
        private void Add(IReadOnlyList<DrawItem> items, bool transparent)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Renderer.Mesh is not { } mesh || !_meshes.TryGet(mesh, out var gpu))
                    continue;
                var colour = item.Renderer.SharedMaterial?.Color ?? Rgba.White;
                _draws.Add((gpu, Matrix4x4.Transpose(item.World), ColorConvert.ToColor(colour), transparent));
            }
        }
    }
}
