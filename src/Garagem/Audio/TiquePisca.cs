using Garagem.CarBody;
using Garagem.Platform;
using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>The indicator relay: a tick each time a blinking indicator lamp comes on or goes off.</summary>
public sealed class TiquePisca : Script
{
    public Leds Luzes = null!;

    private AudioSource _fonte = null!;
    private bool _esq, _dir;

    /// <summary>Ticks played so far.</summary>
    public int Tiques { get; private set; }

    protected override void OnCreated()
    {
        _fonte = Owner.AddComponent<AudioSource>();
        _fonte.Bus = AudioBus.Effects;
        _fonte.Volume = 0.8f;
    }

    protected override void OnFrame()
    {
        bool esq = Luzes.LuzPiscaEsq.ActiveSelf, dir = Luzes.LuzPiscaDir.ActiveSelf;
        // Switching an indicator off darkens its lamp without a tick of its own beyond that one change.
        if (esq != _esq || dir != _dir)
        {
            _fonte.PlayOneShot(GameSounds.Tick);
            Tiques++;
        }
        _esq = esq;
        _dir = dir;
    }
}
