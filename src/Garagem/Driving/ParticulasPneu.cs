/*
 * Simulates and draws short-lived tyre smoke and scrape sparks. Smoke and Spark write a particle
 * into the next slot of their own Pool; OnFrame then runs Step over both pools, which ages and
 * moves the live slots, rebuilds their four vertices to face the camera and marks the mesh
 * changed. Emitting touches only the per-particle arrays, so a new particle shows up, and enters
 * the counts, at the next Step. Of finds or creates the instance that callers share.
 */
using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Driving;

/// <summary>
/// Tyre smoke, dust and sparks of a scene: a fixed pool of puffs drawn as quads facing the camera in one blended mesh,
/// and a pool of glowing sparks in another. A full pool reuses its oldest puff; nothing is allocated once made.
/// </summary>
public sealed class ParticulasPneu : Script
{
    public const int Capacity = 400;

    public const int SparkCapacity = 120;

    private readonly Pool _puffs = new(Capacity);
    private readonly Pool _sparks = new(SparkCapacity);
    private Transform? _eye;

    /// <summary>Puffs and sparks alive now.</summary>
    public int Count => _puffs.Alive;

    /// <summary>
    /// Counted apart from Count, which reads the puff pool alone. Both figures date from the last
    /// Step, not from the last emission.
    /// </summary>
    public int Sparks => _sparks.Alive;

    public Mesh? Malha => _puffs.Mesh;

    private sealed class Pool
    {
        /// <summary>
        /// Positions, Normals and Colours hold four entries per slot, one for each quad corner, and
        /// are what the mesh is built on; the other arrays hold one entry per slot and drive the
        /// simulation.
        /// </summary>
        public readonly Vector3[] Positions, Normals, At, Velocity;
        public readonly Rgba[] Colours, Colour;
        public readonly float[] Age, Life, Size, Growth;
        public readonly Mesh Mesh;
        public int Next, Alive;

        public Pool(int n)
        {
            Positions = new Vector3[n * 4];
            Normals = new Vector3[n * 4];
            Colours = new Rgba[n * 4];
            At = new Vector3[n];
            Velocity = new Vector3[n];
            Colour = new Rgba[n];
            Age = new float[n];
            Life = new float[n];
            Size = new float[n];
            Growth = new float[n];
            // Both windings, so a quad shows whichever way it faces.
            var indices = new int[n * 12];
            for (int i = 0; i < n; i++)
            {
                int v = i * 4, k = i * 12;
                indices[k] = v;
                indices[k + 1] = v + 1;
                indices[k + 2] = v + 2;
                indices[k + 3] = v;
                indices[k + 4] = v + 2;
                indices[k + 5] = v + 3;
                indices[k + 6] = v;
                indices[k + 7] = v + 2;
                indices[k + 8] = v + 1;
                indices[k + 9] = v;
                indices[k + 10] = v + 3;
                indices[k + 11] = v + 2;
            }
            // Corners run (0,0), (1,0), (1,1), (0,1). The indices above and the positions written
            // in Step rely on this same order, so the three must change together.
            var uvs = new Vector2[n * 4];
            for (int i = 0; i < n; i++)
            {
                uvs[i * 4] = new Vector2(0f, 0f);
                uvs[i * 4 + 1] = new Vector2(1f, 0f);
                uvs[i * 4 + 2] = new Vector2(1f, 1f);
                uvs[i * 4 + 3] = new Vector2(0f, 1f);
            }
            Mesh = new Mesh("particulas", Positions, Normals, indices, uvs, Colours);
        }

        public void Emit(Vector3 at, Vector3 velocity, Rgba colour, float size, float growth, float life)
        {
            // Slots are taken in a ring whether or not the old particle has died: after slot 399
            // of the puffs, Next wraps to 0 and the puff there is replaced even in mid-fade.
            int i = Next;
            Next = (Next + 1) % Life.Length;
            At[i] = at;
            Velocity[i] = velocity;
            Colour[i] = colour;
            Size[i] = size;
            Growth[i] = growth;
            Life[i] = life;
            Age[i] = 0f;
        }
    }

    protected override void OnCreated()
    {
        var smoke = Owner.AddComponent<MeshRenderer>();
        smoke.Mesh = _puffs.Mesh;
        smoke.CastShadows = false;
        smoke.Material = new Material("fumaca") { Color = new Rgba(1f, 1f, 1f, 0.99f), Smoothness = 0f, MainTexture = PuffTexture() };
        var sparks = new SceneObject(Owner.Host, "Faiscas", Owner).AddComponent<MeshRenderer>();
        sparks.Mesh = _sparks.Mesh;
        sparks.CastShadows = false;
        sparks.Material = new Material("faiscas") { Color = new Rgba(1f, 0.8f, 0.3f, 0.99f), Emission = new Rgba(1f, 0.6f, 0.15f) };
    }

    /// <summary>A puff of tyre smoke (or dust) at a tyre, drifting with a share of the car's speed.</summary>
    public void Smoke(Vector3 at, Vector3 carVelocity, Rgba colour, float strength)
    {
        // The floor of 0.2 keeps a faint slip visible. Strength 0.2 gives alpha 0.16, growth 0.44
        // and a life of 1.8 s; strength 1 gives 0.8, 2.2 and 2.6 s.
        float s = Math.Clamp(strength, 0.2f, 1f);
        _puffs.Emit(at + new Vector3(0f, 0.25f, 0f), carVelocity * 0.15f + new Vector3(0f, 0.6f, 0f), colour.WithAlpha(0.8f * s), 0.45f, 2.2f * s, 1.6f + s);
    }

    /// <summary>A spark thrown off where the body scrapes.</summary>
    public void Spark(Vector3 at, Vector3 velocity)
    {
        _sparks.Emit(at, velocity, new Rgba(1f, 0.85f, 0.4f, 1f), 0.05f, 0f, 0.35f);
    }

    protected override void OnFrame()
    {
        float dt = Clock.DeltaSeconds;
        // The camera is looked up again only when none is held or its object was destroyed; until
        // one is found, the quads lie along the world X and Y axes.
        if (_eye is null || _eye.Owner.IsDestroyed)
            _eye = Owner.Host.FindScript<CameraCarro>()?.Transform;
        var right = _eye is { } e ? e.Right : Vector3.UnitX;
        var up = _eye is { } e2 ? e2.Up : Vector3.UnitY;
        var back = Vector3.Cross(right, up);
        Step(_puffs, dt, right, up, back, gravity: 0f, drag: 1.5f, stretch: false);
        Step(_sparks, dt, right, up, back, gravity: -9.81f, drag: 0.5f, stretch: true);
    }

    private static void Step(Pool p, float dt, Vector3 right, Vector3 up, Vector3 facing, float gravity, float drag, bool stretch)
    {
        int alive = 0;
        bool changed = false;
        for (int i = 0; i < p.Life.Length; i++)
        {
            int v = i * 4;
            // A slot never used has Age and Life both 0, so it counts as dead without a separate
            // flag.
            if (p.Age[i] >= p.Life[i])
            {
                if (p.Colours[v].A > 0f)
                {
                    for (int k = 0; k < 4; k++)
                        p.Colours[v + k] = default;
                    changed = true;
                }
                continue;
            }
            alive++;
            changed = true;
            p.Age[i] += dt;
            // The floor at 0 stops a long frame from reversing the motion: with drag 1.5, a dt of
            // 1 s would otherwise give a factor of -0.5.
            p.Velocity[i] = p.Velocity[i] * MathF.Max(0f, 1f - drag * dt) + new Vector3(0f, gravity * dt, 0f);
            p.At[i] += p.Velocity[i] * dt;
            // Age may pass Life in this very step. The clamp then makes t exactly 1 and the alpha
            // 0, so a particle's last drawn state is invisible and its stale vertices can stay in
            // the mesh.
            float t = Math.Clamp(p.Age[i] / p.Life[i], 0f, 1f);
            // Size is a half extent: a full-strength puff grows from 0.9 to 5.3 across.
            float size = p.Size[i] + p.Growth[i] * t;
            var c = p.Colour[i];
            c = c.WithAlpha(c.A * (1f - t));
            Vector3 a, b;
            if (stretch)
            {
                // Sparks are streaks along their flight.
                var along = p.Velocity[i] * 0.03f;
                // Also a half extent, so a streak spans 0.06 s of flight and shortens as drag
                // slows the spark.
                a = along;
                b = up * size;
            }
            else
            {
                a = right * size;
                b = up * size;
            }
            var at = p.At[i];
            p.Positions[v] = at - a - b;
            p.Positions[v + 1] = at + a - b;
            p.Positions[v + 2] = at + a + b;
            p.Positions[v + 3] = at - a + b;
            for (int k = 0; k < 4; k++)
            {
                p.Normals[v + k] = facing;
                p.Colours[v + k] = c;
            }
        }
        p.Alive = alive;
        // An idle pool leaves its mesh unmarked.
        if (changed)
            p.Mesh.MarkChanged();
    }

    private static Texture? s_puff;

    // A soft round puff, thicker in the middle.
    private static Texture PuffTexture()
    {
        if (s_puff is not null)
            return s_puff;
        const int n = 32;
        var t = new Texture(n, n) { Name = "Fumaca", ClampToEdge = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // Opacity falls from the centre to 0 at the inscribed circle, which leaves the
                // corners clear. The power below 1 lifts the middle range: halfway out, 0.5
                // becomes about 0.57.
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel(x, y, new Rgba(1f, 1f, 1f, MathF.Pow(a, 0.8f)));
            }
        t.MarkChanged();
        return s_puff = t;
    }

    /// <summary>The scene's particles, made on first use.</summary>
    public static ParticulasPneu Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.FindScript<ParticulasPneu>() ?? new SceneObject(host, "ParticulasDePneu").AddComponent<ParticulasPneu>();
    }
}
