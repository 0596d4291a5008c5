using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Driving;

/// <summary>
/// The skid marks of a scene: a ring of at most <see cref="Capacity"/> dark quads in one mesh, the oldest reused first,
/// each fading out over <see cref="FadeSeconds"/>. Every array is made once, so adding marks allocates nothing.
/// </summary>
public sealed class MarcasPneu : Script
{
    public const int Capacity = 1500;

    public const float FadeSeconds = 40f;

    // Fading is redrawn this often rather than every frame: the mesh goes to the GPU again each time.
    private const float FadeRefreshSeconds = 0.5f;

    private static readonly Rgba s_mark = new(0.06f, 0.06f, 0.06f, 1f);

    private readonly Vector3[] _positions = new Vector3[Capacity * 4];
    private readonly Vector3[] _normals = new Vector3[Capacity * 4];
    private readonly Rgba[] _colours = new Rgba[Capacity * 4];
    private readonly float[] _born = new float[Capacity];
    private readonly float[] _strength = new float[Capacity];
    private Mesh? _mesh;
    private int _next;
    private int _alive;
    private bool _dirty;
    private float _sinceFade;

    /// <summary>Marks laid and not yet faded out.</summary>
    public int Count => _alive;

    /// <summary>The mesh of all marks (for tests and the renderer).</summary>
    public Mesh? Malha => _mesh;

    protected override void OnCreated()
    {
        // Both windings: a mark is laid whichever way the car travels.
        var indices = new int[Capacity * 12];
        for (int i = 0; i < Capacity; i++)
        {
            int v = i * 4, k = i * 12;
            indices[k] = v;
            indices[k + 1] = v + 2;
            indices[k + 2] = v + 1;
            indices[k + 3] = v + 1;
            indices[k + 4] = v + 2;
            indices[k + 5] = v + 3;
            indices[k + 6] = v;
            indices[k + 7] = v + 1;
            indices[k + 8] = v + 2;
            indices[k + 9] = v + 1;
            indices[k + 10] = v + 3;
            indices[k + 11] = v + 2;
            _born[i] = float.NegativeInfinity;
        }
        for (int i = 0; i < _normals.Length; i++)
            _normals[i] = Vector3.UnitY;
        _mesh = new Mesh("marcas de pneu", _positions, _normals, indices, colors: _colours);
        var r = Owner.AddComponent<MeshRenderer>();
        r.Mesh = _mesh;
        r.CastShadows = false;
        // Below 1 the renderer blends it; the marks' own alpha fades them.
        r.Material = new Material("marcas de pneu") { Color = new Rgba(1f, 1f, 1f, 0.99f), Smoothness = 0.1f };
    }

    /// <summary>
    /// Lays one quad from the tyre's last edge (<paramref name="fromLeft"/>, <paramref name="fromRight"/>) to its new one;
    /// strength 0..1 is how dark it starts.
    /// </summary>
    public void Add(Vector3 fromLeft, Vector3 fromRight, Vector3 toLeft, Vector3 toRight, float strength)
    {
        int i = _next;
        _next = (_next + 1) % Capacity;
        if (_born[i] == float.NegativeInfinity || Clock.GameSeconds - _born[i] >= FadeSeconds)
            _alive = Math.Min(_alive + 1, Capacity);
        int v = i * 4;
        // A little above the ground, so the road does not cover it.
        var lift = new Vector3(0f, 0.02f, 0f);
        _positions[v] = fromLeft + lift;
        _positions[v + 1] = fromRight + lift;
        _positions[v + 2] = toLeft + lift;
        _positions[v + 3] = toRight + lift;
        _born[i] = Clock.GameSeconds;
        _strength[i] = Math.Clamp(strength, 0f, 1f);
        var c = s_mark.WithAlpha(0.75f * _strength[i]);
        for (int k = 0; k < 4; k++)
            _colours[v + k] = c;
        _dirty = true;
    }

    protected override void OnFrame()
    {
        _sinceFade += Clock.DeltaSeconds;
        if (_alive > 0 && _sinceFade >= FadeRefreshSeconds)
        {
            _sinceFade = 0f;
            float now = Clock.GameSeconds;
            int alive = 0;
            for (int i = 0; i < Capacity; i++)
            {
                float age = now - _born[i];
                if (!(age < FadeSeconds))
                {
                    if (_colours[i * 4].A > 0f)
                    {
                        for (int k = 0; k < 4; k++)
                            _colours[i * 4 + k] = default;
                        _dirty = true;
                    }
                    continue;
                }
                alive++;
                var c = s_mark.WithAlpha(0.75f * _strength[i] * (1f - age / FadeSeconds));
                for (int k = 0; k < 4; k++)
                    _colours[i * 4 + k] = c;
                _dirty = true;
            }
            _alive = alive;
        }
        if (_dirty)
        {
            _dirty = false;
            _mesh!.MarkChanged();
        }
    }

    /// <summary>The scene's marks, made on first use.</summary>
    public static MarcasPneu Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.FindScript<MarcasPneu>() ?? new SceneObject(host, "MarcasDePneu").AddComponent<MarcasPneu>();
    }
}
