using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>
/// The engine's note on the effects bus: the idle loop pitched by the controller's revs (firing frequency
/// rpm ÷ 30 Hz) and a little louder as they climb. Silent while the game is paused.
/// </summary>
public sealed class SomMotor : Script
{
    public ControleCarro Controle = null!;

    /// <summary>Volume at idle and at the red line.</summary>
    public float VolumeLento = 0.22f, VolumeAlto = 0.5f;

    private AudioSource _fonte = null!;

    public AudioSource Fonte => _fonte;

    protected override void OnCreated()
    {
        _fonte = Owner.AddComponent<AudioSource>();
        _fonte.Bus = AudioBus.Effects;
        _fonte.Loop = true;
        _fonte.Clip = GameSounds.Engine;
    }

    protected override void OnFrame()
    {
        if (Owner.Host.Clock.Paused)
        {
            _fonte.Pause();
            return;
        }
        float rpm = Controle.Rpm;
        _fonte.Pitch = rpm / CarTuning.IdleRpm;
        float f = Math.Clamp((rpm - CarTuning.IdleRpm) / (CarTuning.RedlineRpm - CarTuning.IdleRpm), 0f, 1f);
        _fonte.Volume = VolumeLento + (VolumeAlto - VolumeLento) * f;
        if (!_fonte.IsPlaying)
            _fonte.Play();
    }
}
