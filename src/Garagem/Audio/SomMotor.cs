using System.Numerics;
using Garagem.Content;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>
/// The car's sounds on the effects bus, made by <see cref="CarSoundSynth"/>: its engine family (from the catalogue),
/// following the controller's revs and throttle, cutting on an up-shift and bouncing on the limiter; tyre squeal
/// from the wheels' slip; a thump when the body's speed jumps (a crash, a hard landing); and the horn, on the
/// player's "Buzina" action (or <see cref="Buzina"/> from code). Louder as the revs climb; silent while the game is paused.
/// </summary>
public sealed class SomMotor : Script
{
    /// <summary>Sideways speed of a grounded tyre (m/s) at which the squeal is full.</summary>
    public const float FullSlipSpeed = 6f;

    /// <summary>A change of the body's velocity of this many m/s² or more is an impact.</summary>
    public const float ImpactAcceleration = 35f;

    /// <summary>Revs to hold the engine at whatever the car does (a check of the engine's pitch); null follows the car.</summary>
    public static float? RotacaoFixa { get; set; }

    public ControleCarro Controle = null!;

    /// <summary>The car whose engine this is; null sounds a four-cylinder.</summary>
    public CarDefinition? Carro;

    /// <summary>Volume at idle and at the red line.</summary>
    public float VolumeLento = 0.7f, VolumeAlto = 1f;

    private AudioSource _fonte = null!;
    private CarSoundSynth _sintese = null!;
    private int _lastGear = 1;
    private Vector3 _lastVelocity;
    private bool _haveVelocity;

    public AudioSource Fonte => _fonte;

    public CarSoundSynth Sintese => _sintese;

    /// <summary>Sounds the horn from code (a scripted hoot); the player's "Buzina" action sounds it too, while held.</summary>
    public bool Buzina { get; set; }

    /// <summary>True while the horn sounds.</summary>
    public bool BuzinaTocando => _sintese?.Horn ?? false;

    private Settings.InputActions? _actions;

    protected override void OnCreated()
    {
        _fonte = Owner.AddComponent<AudioSource>();
        _fonte.Bus = AudioBus.Effects;
        _fonte.Loop = true;
    }

    protected override void OnFirstFrame()
    {
        var family = Carro is null ? EngineFamily.FourCylinder : EngineProfile.FamilyOf(Carro);
        _sintese = new CarSoundSynth(EngineProfile.Of(family), Carro is not null && EngineProfile.HasTurbo(Carro));
        _fonte.Clip = AudioClip.FromGenerator("motor", _sintese);
    }

    protected override void OnFixedStep()
    {
        if (_sintese is null || Controle?.Corpo is null)
            return;
        var v = Controle.Corpo.Velocity;
        if (_haveVelocity)
        {
            float accel = (v - _lastVelocity).Length() / FrameClock.FixedStepSeconds;
            if (accel >= ImpactAcceleration)
                _sintese.Impact((accel - ImpactAcceleration) / (4f * ImpactAcceleration));
        }
        _lastVelocity = v;
        _haveVelocity = true;
    }

    protected override void OnFrame()
    {
        if (Owner.Host.Clock.Paused)
        {
            _fonte.Pause();
            return;
        }
        float rpm = RotacaoFixa ?? Controle.Rpm;
        _sintese.Rpm = rpm;
        _sintese.Throttle = RotacaoFixa is null ? MathF.Abs(Controle.Acelerador) : 0.5f;
        if (Controle.Marcha > _lastGear && _lastGear >= 1 && RotacaoFixa is null)
            _sintese.ShiftUp();
        _lastGear = Controle.Marcha;
        _sintese.Slip = WheelSlip();
        _actions ??= Owner.Host.GetSystem<Settings.InputActions>();
        _sintese.Horn = Buzina || (!Controle.Estacionado && _actions.Held(Settings.ControlAction.Buzina));
        float f = Math.Clamp((rpm - CarTuning.IdleRpm) / (CarTuning.RedlineRpm - CarTuning.IdleRpm), 0f, 1f);
        _fonte.Volume = VolumeLento + (VolumeAlto - VolumeLento) * f;
        if (!_fonte.IsPlaying)
            _fonte.Play();
    }

    // The worst grounded tyre's sideways speed, and a locked wheel skidding, as a share of a full squeal.
    private float WheelSlip()
    {
        float worst = 0f;
        var wheels = Controle.Rodas;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded)
                continue;
            float side = MathF.Abs(w.SidewaysSpeed);
            if (w.BrakeForce > 0f && MathF.Abs(w.ForwardSpeed) > 8f && Controle.Freio > 0.9f)
                side = MathF.Max(side, 0.5f * FullSlipSpeed);
            worst = MathF.Max(worst, side);
        }
        return Math.Clamp(worst / FullSlipSpeed, 0f, 1f);
    }
}
