using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Driving;

/// <summary>
/// What a car's tyres and body leave behind: skid marks where a tyre slides on firm ground, smoke from it in the car's
/// tyre-smoke colour, dust on grass and dirt, sparks where the body scrapes or hits, and the impacts themselves (for the
/// camera and the dents). Feeds the scene's shared <see cref="MarcasPneu"/> and <see cref="ParticulasPneu"/>.
/// </summary>
public sealed class EfeitosCarro : Script
{
    /// <summary>Sliding speed in m/s past which a tyre marks the road and smokes.</summary>
    public const float MarkSlide = 1.5f;

    /// <summary>Change of speed within one fixed step, in m/s, that counts as an impact (past anything the tyres do).</summary>
    public const float ImpactSpeed = 2.5f;

    private const float MarkStep = 0.25f;
    private const float TyreHalfWidth = 0.11f;

    public ControleCarro Controle = null!;

    /// <summary>Colour of the tyre smoke (the paint shop's choice; light grey as stock).</summary>
    public Rgba CorFumaca = PaintShop.CarLook.StockSmoke;

    private static readonly Rgba s_dust = new(0.55f, 0.47f, 0.36f, 1f);
    private static readonly Rgba s_grassDust = new(0.5f, 0.48f, 0.36f, 1f);

    private MarcasPneu? _marks;
    private ParticulasPneu? _particles;
    private Vector3[] _lastLeft = Array.Empty<Vector3>();
    private Vector3[] _lastRight = Array.Empty<Vector3>();
    private bool[] _marking = Array.Empty<bool>();
    private float[] _emit = Array.Empty<float>();
    private Vector3 _lastVelocity;
    private bool _velocityKnown;
    private int _sparksDue;
    private Vector3 _sparkAt;

    /// <summary>Impacts so far; a reader keeps the count it last saw to notice a new one.</summary>
    public int Impactos { get; private set; }

    /// <summary>Strength of the last impact: the speed it took or gave in one step, in m/s.</summary>
    public float ForcaImpacto { get; private set; }

    /// <summary>Where the last impact struck, as a direction in the car's own space (+Z the nose, +X its left).</summary>
    public Vector3 LadoImpacto { get; private set; }

    protected override void OnFirstFrame()
    {
        int n = Controle.Rodas.Length;
        _lastLeft = new Vector3[n];
        _lastRight = new Vector3[n];
        _marking = new bool[n];
        _emit = new float[n];
        _marks = MarcasPneu.Of(Owner.Host);
        _particles = ParticulasPneu.Of(Owner.Host);
        if (Owner.GetComponent<PaintShop.CarDress>()?.Shown is { } look)
            CorFumaca = look.Smoke;
    }

    protected override void OnFixedStep()
    {
        var body = Controle.Corpo;
        if (body is null || !body.InWorld)
            return;
        var v = body.Velocity;
        if (!_velocityKnown)
        {
            _lastVelocity = v;
            _velocityKnown = true;
            return;
        }
        var change = v - _lastVelocity;
        _lastVelocity = v;
        // Landing from a jump changes the vertical speed in a step: only the change along the ground counts.
        var flat = new Vector3(change.X, 0f, change.Z);
        float strength = flat.Length();
        if (strength >= ImpactSpeed)
        {
            // The car is pushed away from what it hits: the blow came from the opposite side.
            var local = Vector3.Transform(-flat / strength, Quaternion.Inverse(Controle.Transform.Rotation));
            local.Y = 0f;
            LadoImpacto = local.LengthSquared() > 1e-6f ? Vector3.Normalize(local) : Vector3.UnitZ;
            ForcaImpacto = strength;
            Impactos++;
            _sparksDue += Math.Min((int)(strength * 3f), 30);
            _sparkAt = Controle.Transform.Position + Vector3.Transform(LadoImpacto * 2f + new Vector3(0f, 0.4f, 0f), Controle.Transform.Rotation);
        }
        // Bottoming out at speed scrapes the floor.
        var wheels = Controle.Rodas;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w.IsGrounded && w.SpringLength <= 0.01f && MathF.Abs(w.ForwardSpeed) > 5f)
            {
                _sparksDue += 2;
                _sparkAt = w.ContactPoint;
            }
        }
    }

    protected override void OnFrame()
    {
        if (_marks is null || _particles is null)
            return;
        float dt = Clock.DeltaSeconds;
        var wheels = Controle.Rodas;
        var t = Controle.Transform;
        var side = t.Right;
        var carVelocity = Controle.Corpo.Velocity;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded)
            {
                _marking[i] = false;
                continue;
            }
            var ground = Controle.Superficies.At(w.ContactPoint);
            float slide = w.SlideSpeed;
            var p = w.ContactPoint;
            if (!ground.Loose && slide > MarkSlide)
            {
                var left = p - side * TyreHalfWidth;
                var right = p + side * TyreHalfWidth;
                if (!_marking[i])
                {
                    _lastLeft[i] = left;
                    _lastRight[i] = right;
                    _marking[i] = true;
                }
                else if (Vector3.DistanceSquared((left + right) * 0.5f, (_lastLeft[i] + _lastRight[i]) * 0.5f) >= MarkStep * MarkStep)
                {
                    _marks.Add(_lastLeft[i], _lastRight[i], left, right, Math.Clamp(slide / 6f, 0.35f, 1f));
                    _lastLeft[i] = left;
                    _lastRight[i] = right;
                }
                _emit[i] += dt * MathF.Min(slide * 9f, 40f);
            }
            else
            {
                _marking[i] = false;
                // Loose ground throws dust as the tyre rolls over it, more as it slides.
                if (ground.Loose && MathF.Abs(w.ForwardSpeed) > 3f)
                    _emit[i] += dt * MathF.Min(MathF.Abs(w.ForwardSpeed) * 0.4f + slide * 3f, 20f);
            }
            while (_emit[i] >= 1f)
            {
                _emit[i] -= 1f;
                var colour = ground.Loose ? (ground == Surface.Grass ? s_grassDust : s_dust) : CorFumaca;
                _particles.Smoke(p, carVelocity, colour, ground.Loose ? 0.5f : slide / 4f);
            }
        }
        int sparks = Math.Min(_sparksDue, 40);
        _sparksDue = 0;
        for (int k = 0; k < sparks; k++)
        {
            // Spread without a random source: a fan turning with each spark.
            float a = (k * 2.39996f) + Clock.GameSeconds * 7f;
            var dir = new Vector3(MathF.Cos(a), 0.6f + 0.4f * MathF.Sin(a * 1.7f), MathF.Sin(a));
            _particles.Spark(_sparkAt, carVelocity * 0.6f + dir * 4f);
        }
    }
}
