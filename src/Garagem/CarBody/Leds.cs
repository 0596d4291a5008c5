using Garagem.Platform;

namespace Garagem.CarBody;

/// <summary>
/// The car's lamps by keyboard: "l" switches the normal lights, the brake light burns while "s" (or ↓) is held, and
/// "q" / "e" switch the left / right indicator, which blinks with a period counted in frames. A lamp is lit while
/// its object is active.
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

    /// <summary>While false the keys are not read and the indicators and brake light stay as they are.</summary>
    public bool EstaNoCarro;

    // One counter for both indicators: at most one of them is on.
    private float Contagem;

    protected override void OnFirstFrame()
    {
        LigDeslLuzes = false;
        LigDeslPiscaDir = false;
        LigDeslPiscaEsq = false;
        EstaNoCarro = true;
    }

    protected override void OnFrame()
    {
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
        if (Keys.Pressed("q"))
        {
            Contagem = 0f;
            LigDeslPiscaDir = false;
            LigDeslPiscaEsq = !LigDeslPiscaEsq;
        }
        if (Keys.Pressed("e"))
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
        // The car brakes with the down arrow as well as "s": a brake the lamp did not show would be a lie.
        LuzFreio.SetActive(Keys.Held("s") || Keys.Held("down"));
        // The normal lights follow next frame: the frame update sets them before reading the key.
        if (Keys.Pressed("l"))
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
