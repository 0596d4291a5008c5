/*
 * Drives the car through whichever activity is running by filling in a CarInput on each call of
 * Drive. When the definition changes, Preparar turns it into a line of ground points; Drive then
 * moves along its segments, steers at a point that Adiante finds further on, and picks a target
 * speed that becomes throttle or brake. Drift zones take their steering and pedals from
 * DirigirDrift instead. The line, the segment reached and the handbrake count carry over between
 * calls, and belong to the definition held in _para.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform.Physics;

namespace Garagem.Activities;

/// <summary>
/// The scripted driver of the activities: follows the activity's line (start, checkpoints or corner, camera,
/// space) through the car input like any driver, slows for the corners ahead, slides the drift zones' corners on
/// the handbrake and creeps into a parking space. Brakes to a stop when no activity runs.
/// </summary>
public sealed class MotoristaDeAtividade : CarDriver
{
    /// <summary>
    /// Must be set before the first Drive, which reads its Atual and Estado without a null check.
    /// </summary>
    public Atividades Atividades = null!;

    private readonly List<Vector2> _linha = new();
    private DefinicaoAtividade? _para;
    /// <summary>
    /// Index of the segment being driven, from _linha[_segmento] to the next point. It stays at or
    /// below Count - 2, so that next point exists.
    /// </summary>
    private int _segmento;
    /// <summary>
    /// What is left of the current handbrake pull. It falls by a fixed step per call, not by
    /// elapsed time, so its real length depends on how often Drive is called.
    /// </summary>
    private float _freioDeMao;

    protected override bool DrivesThePlayer => true;

    protected internal override void Drive(ref CarInput input)
    {
        input = default;
        var a = Atividades;
        var def = a.Atual;
        var car = Owner.GetComponent<ControleCarro>();
        // With nothing to drive the car is held still. Forgetting the definition here makes the
        // next run rebuild its line from the first segment, even when the same activity is started
        // again.
        if (def is null || car is null || a.Estado != EstadoAtividade.Correndo)
        {
            input.Brake = car is { VelocidadeKmh: > 1f } ? 1f : 0f;
            input.Handbrake = true;
            _para = null;
            return;
        }
        if (_para != def)
            Preparar(def);

        var pos = Transform.Position;
        var at = new Vector2(pos.X, pos.Z);
        var f = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        float rumo = Angulos.Rumo(new Vector2(f.X, f.Z));
        float kmh = car.VelocidadeKmh;
        float v = MathF.Abs(kmh) / 3.6f;

        // Move on along the line once past the end of a segment.
        while (_segmento < _linha.Count - 2)
        {
            var s0 = _linha[_segmento];
            var s1 = _linha[_segmento + 1];
            var d = s1 - s0;
            // A segment is done once the car's projection passes its end or the car is within 3 m
            // of it, so a corner taken wide still counts. Neighbouring points must differ, as the
            // projection divides by the squared length.
            if (Vector2.Dot(at - s0, d) / d.LengthSquared() < 1f && Vector2.Distance(at, s1) > 3f)
                break;
            _segmento++;
        }
        var a0 = _linha[_segmento];
        var a1 = _linha[_segmento + 1];
        // The aim point moves out with speed to keep the steering calm: at 72 km/h, v is 20 and it
        // lies 15 m ahead. Parking uses a short 4 m to follow its line closely.
        float look = def.Tipo == TipoAtividade.Estacionar ? 4f : 6f + v * 0.45f;
        var alvo = Adiante(at, look);
        float quer = Angulos.Rumo(Vector2.Normalize(alvo - at));
        float erro = Angulos.Diferenca(quer, rumo);
        // Steering is proportional to the heading error: 14 degrees gives half lock, 28 or more
        // full lock.
        input.Steer = Math.Clamp(erro / 28f, -1f, 1f);

        float restante = Vector2.Distance(at, a1);
        float alvoKmh;
        switch (def.Tipo)
        {
            case TipoAtividade.Estacionar:
            case TipoAtividade.EncontroDeSom:
            {
                var fim = _linha[^1];
                float ate = Vector2.Distance(at, fim);
                var dirFim = Vector2.Normalize(fim - _linha[^2]);
                // Counts as arrived from 15 cm before the end point, measured along the last
                // segment, and stays so if the car overshoots.
                bool passou = Vector2.Dot(at - fim, dirFim) > -0.15f;
                // Slows with the distance left: 12.9 km/h at 5 m, 3.3 at 1 m. The 0.9 keeps the
                // car creeping until passou turns true.
                alvoKmh = passou ? 0f : MathF.Min(22f, 0.9f + ate * 2.4f);
                break;
            }
            case TipoAtividade.Radar:
                alvoKmh = 250f;
                break;
            default:
                alvoKmh = VelocidadeParaCurva(at, restante);
                break;
        }

        // A slide needs its own pedals, so it returns before the speed control below could
        // overwrite them.
        if (def.Tipo == TipoAtividade.Drift)
        {
            DirigirDrift(ref input, def, at, rumo, kmh, erro);
            return;
        }
        float dif = alvoKmh - kmh;
        // The gap to the target sets the pedal: 4 km/h too slow gives half throttle, 3 too fast
        // half brake. The lower clamps keep a small gap from giving almost no pedal.
        if (dif > 0f)
            input.Throttle = Math.Clamp(dif / 8f, 0.15f, 1f);
        else
            input.Brake = Math.Clamp(-dif / 6f, 0.2f, 1f);
        // A zero target means stop and hold: full brake while rolling forward, with the handbrake
        // only below 2 km/h.
        if (alvoKmh <= 0f)
        {
            input.Throttle = 0f;
            input.Brake = kmh > 0.3f ? 1f : 0f;
            input.Handbrake = kmh < 2f;
        }
    }

    private void DirigirDrift(ref CarInput input, DefinicaoAtividade def, Vector2 at, float rumo, float kmh, float erro)
    {
        var canto = def.Pontos[0];
        var saida = def.Pontos[^1];
        float ate = Vector2.Distance(at, canto);
        var entrada = Vector2.Normalize(canto - def.Largada);
        // True until the car passes the corner, measured along the straight from the start to it.
        bool antes = Vector2.Dot(at - canto, entrada) < 0f;
        var v3 = Owner.GetComponent<Rigidbody>()!.Velocity;
        var v = new Vector2(v3.X, v3.Z);
        // Angle from the car's heading to its direction of travel. Up to 1 m/s it is taken as
        // zero, since the direction of so small a velocity means little.
        float slip = v.Length() > 1f ? Angulos.Diferenca(Angulos.Rumo(Vector2.Normalize(v)), rumo) : 0f;
        input.Throttle = 1f;
        // Starts a pull of about eight calls at 0.02 each. Once it runs out it can start again
        // while these conditions still hold.
        if (antes && ate < 15f && kmh > 40f && _freioDeMao <= 0f)
            _freioDeMao = 0.16f;
        if (_freioDeMao > 0f)
        {
            // Kick the tail out: full lock towards the exit on a short pull of the handbrake.
            _freioDeMao -= 0.02f;
            float rumoSaida = Angulos.Rumo(Vector2.Normalize(saida - canto));
            input.Steer = Angulos.Diferenca(rumoSaida, rumo) > 0f ? 1f : -1f;
            input.Handbrake = true;
            return;
        }
        // Then hold the slide on the throttle, steering against it as much as the line allows.
        input.Steer = Math.Clamp(erro / 40f + slip / 45f, -1f, 1f);
        if (antes && kmh > 70f)
            input.Throttle = 0f;
    }

    // The speed for the corner at the end of this segment, given the distance left to brake for it.
    private float VelocidadeParaCurva(Vector2 at, float restante)
    {
        // No corner follows the last segment, so there is nothing to brake for.
        if (_segmento + 2 >= _linha.Count)
            return 250f;
        var d0 = Vector2.Normalize(_linha[_segmento + 1] - _linha[_segmento]);
        var d1 = Vector2.Normalize(_linha[_segmento + 2] - _linha[_segmento + 1]);
        // The clamp keeps rounding from pushing the dot product past 1, where Acos returns NaN.
        float curva = MathF.Acos(Math.Clamp(Vector2.Dot(d0, d1), -1f, 1f)) * 180f / MathF.PI;
        float vCurva = curva < 15f ? 70f : curva < 50f ? 45f : 32f;
        float vc = vCurva / 3.6f;
        // The highest speed from which braking at 5 m/s² reaches the corner speed 6 m before the
        // corner. For a right angle (32 km/h) with 46 m left: the root of 79 + 400 is 21.9 m/s, or
        // about 79 km/h.
        return MathF.Sqrt(vc * vc + 2f * 5f * MathF.Max(0f, restante - 6f)) * 3.6f;
    }

    /// <summary>
    /// Projects the car onto the current segment and walks the given distance along the line from
    /// there, without changing _segmento. With 8 m left and 15 to go, the point lies 7 m into the
    /// next segment. Past the last point it carries straight on, so there is still something to aim
    /// at when the car reaches the end.
    /// </summary>
    private Vector2 Adiante(Vector2 at, float distancia)
    {
        var s0 = _linha[_segmento];
        var s1 = _linha[_segmento + 1];
        var d = s1 - s0;
        float len = d.Length();
        float t = Math.Clamp(Vector2.Dot(at - s0, d) / (len * len), 0f, 1f);
        float resto = distancia;
        var p = s0 + d * t;
        int seg = _segmento;
        while (true)
        {
            var e = _linha[seg + 1];
            float l = Vector2.Distance(p, e);
            if (l >= resto || seg + 2 >= _linha.Count)
                return l >= resto ? p + (e - p) / MathF.Max(l, 1e-4f) * resto : e + Vector2.Normalize(e - _linha[seg]) * (resto - l);
            resto -= l;
            p = e;
            seg++;
        }
    }

    private void Preparar(DefinicaoAtividade def)
    {
        _para = def;
        _segmento = 0;
        _freioDeMao = 0f;
        _linha.Clear();
        _linha.Add(def.Largada);
        switch (def.Tipo)
        {
            case TipoAtividade.Radar:
            {
                var c = def.Pontos[0];
                var dir = Vector2.Normalize(c - def.Largada);
                _linha.Add(c);
                _linha.Add(c + dir * 60f);
                break;
            }
            case TipoAtividade.Estacionar:
            {
                var s = def.Pontos[0];
                float r = def.Rumo * MathF.PI / 180f;
                var dir = new Vector2(MathF.Sin(r), MathF.Cos(r));
                // A point 10 m before the space, along its heading, makes the last segment
                // straight, so the car is lined up before it stops.
                _linha.Add(s - dir * 10f);
                _linha.Add(s);
                break;
            }
            case TipoAtividade.EncontroDeSom:
                _linha.Add(def.Pontos[0]);
                break;
            default:
                _linha.AddRange(def.Pontos);
                break;
        }
        // Drive reads two points at once, so a definition without Pontos gets a second one 1 m
        // along +Z.
        if (_linha.Count < 2)
            _linha.Add(def.Largada + Vector2.UnitY);
    }
}
