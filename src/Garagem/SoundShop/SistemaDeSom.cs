using Garagem.Audio;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Rendering;

namespace Garagem.SoundShop;

/// <summary>
/// Puts the driven car's sound-system build to work: the music source plays through it (bass shelf and the
/// amplifier's compression), the cones swing and the LEDs shine by its size and power, and the LEDs follow its
/// pattern and colour. Pulse leaves the LED to the bass as the speaker script lights it; strobe flashes it at
/// 12 Hz while the bass is loud; colour cycle turns its hue once every four seconds.
/// </summary>
public sealed class SistemaDeSom : Script
{
    /// <summary>Strobe flashes per second.</summary>
    public const float StrobeHz = 12f;

    /// <summary>Seconds for one turn of the colour cycle.</summary>
    public const float CycleSeconds = 4f;

    public SoundBoxBuild Construcao = SoundBoxBuild.Stock;
    public AudioSourceGetSpectrumDataExample[] AltoFalantes = Array.Empty<AudioSourceGetSpectrumDataExample>();

    /// <summary>The music source; found by name in the scene when left empty.</summary>
    public AudioSource? Musica;

    public string NomeDaMusica = "Musica";

    private SpeakerBuild _speaker = SpeakerBuild.Flat;
    private Abafador? _abafador;
    private float[] _baseVelocity = Array.Empty<float>();

    protected override void OnFirstFrame()
    {
        _speaker = Construcao.ToSpeakerBuild();
        _baseVelocity = new float[AltoFalantes.Length];
        for (int i = 0; i < AltoFalantes.Length; i++)
        {
            var s = AltoFalantes[i];
            s.excursion *= Construcao.ConeScale;
            s.VelocityLed *= Construcao.LedScale;
            _baseVelocity[i] = s.VelocityLed;
            if (s.Led is { } led)
                led.Color = Construcao.LedColour;
        }
    }

    protected override void OnFrame()
    {
        Musica ??= Owner.Host.Find(NomeDaMusica)?.GetComponent<AudioSource>();
        if (Musica is not null)
            Musica.Build = _speaker;
        if (_abafador is null || _abafador.IsDestroyed)
            _abafador = Owner.Host.FindScript<Abafador>();
        float ganho = _abafador?.VolumeDevolvido ?? 1f;
        float t = Clock.GameSeconds;
        for (int i = 0; i < AltoFalantes.Length; i++)
        {
            var s = AltoFalantes[i];
            s.Ganho = ganho;
            if (s.Led is not { } led)
                continue;
            switch (Construcao.Led)
            {
                case LedPattern.Estrobo:
                    // The speaker script lights it after this one each frame; it reads this factor.
                    bool flash = t * StrobeHz % 1f < 0.5f;
                    s.VelocityLed = flash ? _baseVelocity[i] : 0f;
                    led.Color = Construcao.LedColour;
                    break;
                case LedPattern.Ciclo:
                    led.Color = Hsv.ToRgb(t / CycleSeconds % 1f * 360f, 1f, 1f);
                    break;
                default:
                    led.Color = Construcao.LedColour;
                    break;
            }
        }
    }
}
