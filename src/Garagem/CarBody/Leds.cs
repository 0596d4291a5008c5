using Garagem.Driving;
using Garagem.Platform;

namespace Garagem.CarBody;

/// <summary>
/// The car's lamps, from its driver's <see cref="CarInput"/>: the lights request switches the normal lights, the brake
/// light burns while the brake pedal is down, and the indicator requests switch the left / right indicator, which
/// blinks with a period counted in frames. The player's driver makes those requests from the actions whose default
/// keys are "l", "s" (or ↓), "q" and "e"; a driver without keys (traffic) sets them itself. A lamp is lit while its
/// object is active.
/// </summary>
public sealed class Leds : Script
{
    /// <summary>Blink period, in frames.</summary>
    public int Tempo = 50;

    public SceneObject LuzPiscaEsq = null!;
    public SceneObject LuzPiscaDir = null!;
    public SceneObject LuzFreio = null!;

    /// <summary>The normal lights, switched as one object.</summary>
    public SceneObject LuzesNormais = null!;

    private bool LigDeslPiscaDir;
    private bool LigDeslPiscaEsq;
    private bool LigDeslLuzes;

    /// <summary>Whether the normal lights are switched on (they show from the next frame).</summary>
    public bool LuzesLigadas => LigDeslLuzes;

    /// <summary>While false the keys are not read and the indicators and brake light stay as they are.</summary>
    public bool EstaNoCarro;

    // One counter for both indicators: at most one of them is on.
    private float Contagem;

    private ControleCarro? _car;
    private CarDriver? _ownDriver;
    private CarInput _input;

    protected override void OnFirstFrame()
    {
        LigDeslLuzes = false;
        LigDeslPiscaDir = false;
        LigDeslPiscaEsq = false;
        EstaNoCarro = true;
    }

    protected override void OnFrame()
    {
        // The car's driver, or (lamps on their own) a driver beside the script.
        if (_car is null && _ownDriver is null)
        {
            _car = Owner.GetComponent<ControleCarro>();
            _ownDriver = Owner.GetComponent<CarDriver>();
        }
        var driver = _car?.Motorista ?? _ownDriver;
        _input = driver is { IsDestroyed: false, IsActiveAndEnabled: true } ? driver.Input : default;
        LuzesNormais.SetActive(LigDeslLuzes);
        if (EstaNoCarro)
        {
            SistPiscas();
            SistLuzes();
        }
    }

    private void SistPiscas()
    {
        if (Contagem >= Tempo)
            Contagem = 0f;
        if (_input.ToggleLeftIndicator)
        {
            Contagem = 0f;
            LigDeslPiscaDir = false;
            LigDeslPiscaEsq = !LigDeslPiscaEsq;
        }
        if (_input.ToggleRightIndicator)
        {
            Contagem = 0f;
            LigDeslPiscaDir = !LigDeslPiscaDir;
            LigDeslPiscaEsq = false;
        }
        if (LigDeslPiscaDir)
            PiscaDireito();
        if (LigDeslPiscaEsq)
            PiscaEsquerdo();
        if (!LigDeslPiscaDir)
            LuzPiscaDir.SetActive(false);
        if (!LigDeslPiscaEsq)
            LuzPiscaEsq.SetActive(false);
    }

    private void SistLuzes()
    {
        LuzFreio.SetActive(_input.Brake > 0f);
        // The normal lights follow next frame: the frame update sets them before reading the key.
        if (_input.ToggleLights)
            LigDeslLuzes = !LigDeslLuzes;
    }

    private void PiscaEsquerdo() => Pisca(LuzPiscaEsq);

    private void PiscaDireito() => Pisca(LuzPiscaDir);

    // Lit above half the period (integer half) and dark again at the full period, in the same frame.
    private void Pisca(SceneObject lamp)
    {
        Contagem += 1f;
        if (Contagem > Tempo / 2)
            lamp.SetActive(true);
        if (Contagem >= Tempo)
            lamp.SetActive(false);
    }
}
