using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>
/// The traffic's engines, heard from the camera: each frame the <see cref="MotoresDoTrafego.Vozes"/> traffic cars
/// nearest it within <see cref="Alcance"/> get a voice, quieter than the player's engine and falling with distance
/// to nothing at the edge of the range. A voice whose car is no longer among them fades out before another car takes
/// it, so cars coming and going never click. One voice of the mixer for all of them, on the Efeitos bus.
/// </summary>
public sealed class SomDoTrafego : Script
{
    /// <summary>Farthest a traffic engine is heard from, in metres; over its last quarter it fades to nothing.</summary>
    public const float Alcance = 70f;

    /// <summary>Within this distance a traffic engine is at its full level; beyond, it falls as 1/distance.</summary>
    public const float DistanciaReferencia = 6f;

    /// <summary>
    /// A traffic engine's level against the player's (whose engine idles at 0.7 and tops out at 1): low enough that
    /// a car revving hard beside the camera stays under the player's own engine idling.
    /// </summary>
    public const float Volume = 0.2f;

    /// <summary>How much quieter a car to one side is in the other ear (0 the same, 1 not at all).</summary>
    public const float Lado = 0.4f;

    /// <summary>The traffic whose cars are heard; found in the scene when left empty.</summary>
    public Traffic.Trafego? Trafego;

    private AudioSource _fonte = null!;
    private readonly MotoresDoTrafego _sintese = new();
    private readonly int[] _voz = new int[MotoresDoTrafego.Vozes]; // car on each voice, −1 free
    private readonly int[] _perto = new int[MotoresDoTrafego.Vozes];
    private readonly float[] _pertoD = new float[MotoresDoTrafego.Vozes];
    private MotorDoTrafego?[] _motores = Array.Empty<MotorDoTrafego?>();
    private CameraCarro? _camera;
    private int _nPerto;

    public AudioSource Fonte => _fonte;

    public MotoresDoTrafego Sintese => _sintese;

    /// <summary>The car (index in the traffic's list) on a voice, −1 when the voice is free.</summary>
    public int CarroDaVoz(int voz) => _voz[voz];

    /// <summary>The level a traffic engine at this distance is asked for (before the left/right share).</summary>
    public static float Ganho(float distance)
    {
        float g = Volume * MathF.Min(1f, DistanciaReferencia / MathF.Max(distance, 0.01f));
        return g * Math.Clamp((Alcance - distance) / (0.25f * Alcance), 0f, 1f);
    }

    protected override void OnCreated()
    {
        Array.Fill(_voz, -1);
        _fonte = Owner.AddComponent<AudioSource>();
        _fonte.Bus = AudioBus.Effects;
        _fonte.Loop = true;
        _fonte.Clip = AudioClip.FromGenerator("trafego", _sintese);
    }

    protected override void OnFrame()
    {
        if (Owner.Host.Clock.Paused)
        {
            _fonte.Pause();
            return;
        }
        Trafego ??= Owner.Host.FindScript<Traffic.Trafego>();
        if (_camera is null || _camera.IsDestroyed)
            _camera = Owner.Host.FindScript<CameraCarro>();
        if (Trafego is null || _camera is null)
            return;
        var cars = Trafego.Cars;
        if (_motores.Length != cars.Count)
        {
            // Once, when the traffic has made its cars.
            _motores = new MotorDoTrafego?[cars.Count];
            for (int i = 0; i < cars.Count; i++)
                _motores[i] = cars[i].Owner.GetComponent<MotorDoTrafego>();
        }
        var ear = _camera.Transform.Position;
        var right = _camera.Transform.Right;
        FindNearest(cars, ear);
        // Revs held for a check of the player's engine pitch: the traffic keeps out of that recording.
        if (SomMotor.RotacaoFixa is not null)
            _nPerto = 0;

        // Voices whose car has gone from the nearest fade out, and are free once silent.
        for (int v = 0; v < _voz.Length; v++)
        {
            int car = _voz[v];
            if (car < 0 || IndexNear(car) >= 0)
                continue;
            var c = _motores[car]?.Controle;
            _sintese.Set(v, c?.Rpm ?? CarTuning.IdleRpm, c is null ? 0f : MathF.Abs(c.Acelerador), 0f, 0f);
            if (_sintese.IsSilent(v))
                _voz[v] = -1;
        }
        for (int k = 0; k < _nPerto; k++)
        {
            int car = _perto[k];
            var m = _motores[car];
            if (m?.Controle is not { } control)
                continue;
            int v = Array.IndexOf(_voz, car);
            if (v < 0)
            {
                v = Array.IndexOf(_voz, -1);
                if (v < 0 || !_sintese.Assign(v, m.Familia, control.Rpm))
                    continue; // every voice still busy fading: this car waits a frame or two
                _voz[v] = car;
            }
            float g = Ganho(_pertoD[k]);
            var to = cars[car].Transform.Position - ear;
            float side = to.LengthSquared() > 1e-4f ? Vector3.Dot(Vector3.Normalize(to), right) : 0f;
            _sintese.Set(v, control.Rpm, MathF.Abs(control.Acelerador), g * (1f - Lado * MathF.Max(side, 0f)), g * (1f - Lado * MathF.Max(-side, 0f)));
        }
        if (!_fonte.IsPlaying)
            _fonte.Play();
    }

    // The nearest cars within range, nearest first, into the small arrays (no sorting of the whole list).
    private void FindNearest(IReadOnlyList<Traffic.MotoristaTrafego> cars, Vector3 ear)
    {
        _nPerto = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            float d = Vector3.Distance(cars[i].Transform.Position, ear);
            if (d >= Alcance)
                continue;
            int at = _nPerto;
            while (at > 0 && _pertoD[at - 1] > d)
                at--;
            if (at >= _perto.Length)
                continue;
            int last = Math.Min(_nPerto, _perto.Length - 1);
            for (int j = last; j > at; j--)
            {
                _perto[j] = _perto[j - 1];
                _pertoD[j] = _pertoD[j - 1];
            }
            _perto[at] = i;
            _pertoD[at] = d;
            if (_nPerto < _perto.Length)
                _nPerto++;
        }
    }

    private int IndexNear(int car)
    {
        for (int k = 0; k < _nPerto; k++)
        {
            if (_perto[k] == car)
                return k;
        }
        return -1;
    }
}
