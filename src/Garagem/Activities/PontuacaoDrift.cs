namespace Garagem.Activities;

/// <summary>
/// A drift zone's score: points while the car slides at least <see cref="AnguloMinimo"/> degrees off its path at
/// <see cref="VelocidadeMinima"/> km/h or more, more for a wider slide and for a combo of slides strung together
/// within <see cref="JanelaCombo"/> seconds, never more than <see cref="PontosPorSegundoMax"/> a second (so circling
/// in place for the whole session cannot farm more than a fixed amount).
/// </summary>
public sealed class PontuacaoDrift
{
    public const float AnguloMinimo = 10f;
    public const float VelocidadeMinima = 30f;
    public const float JanelaCombo = 3f;
    public const float PontosPorSegundoMax = 400f;
    public const int ComboMaximo = 5;

    // Each combo step is this many seconds of unbroken sliding.
    private const float SegundosPorPasso = 2f;

    private float _deslizando;
    private float _parado = float.MaxValue;

    public float Pontos { get; private set; }

    /// <summary>The multiplier now, 1..<see cref="ComboMaximo"/>; back to 1 once the car has gone straight longer than the window.</summary>
    public int Combo { get; private set; } = 1;

    /// <summary>Whether the last step counted as a slide.</summary>
    public bool Deslizando { get; private set; }

    /// <summary>Whether a slide of this angle (either side) at this speed scores.</summary>
    public static bool Conta(float anguloGraus, float velocidadeKmh) =>
        MathF.Abs(anguloGraus) >= AnguloMinimo && velocidadeKmh >= VelocidadeMinima && anguloGraus is > -120f and < 120f;

    /// <summary>Points a second for a slide before the combo and the cap.</summary>
    public static float Taxa(float anguloGraus, float velocidadeKmh) =>
        Conta(anguloGraus, velocidadeKmh) ? MathF.Min(MathF.Abs(anguloGraus), 60f) * velocidadeKmh / 20f : 0f;

    public void Reiniciar()
    {
        Pontos = 0f;
        Combo = 1;
        _deslizando = 0f;
        _parado = float.MaxValue;
        Deslizando = false;
    }

    /// <summary>Adds one step of <paramref name="segundos"/>; the angle between the car's heading and its travel, in degrees.</summary>
    public void Passo(float segundos, float anguloGraus, float velocidadeKmh)
    {
        Deslizando = Conta(anguloGraus, velocidadeKmh);
        if (!Deslizando)
        {
            _parado += segundos;
            if (_parado > JanelaCombo)
            {
                Combo = 1;
                _deslizando = 0f;
            }
            return;
        }
        _parado = 0f;
        _deslizando += segundos;
        Combo = Math.Min(ComboMaximo, 1 + (int)(_deslizando / SegundosPorPasso));
        Pontos += MathF.Min(Taxa(anguloGraus, velocidadeKmh) * Combo, PontosPorSegundoMax) * segundos;
    }
}
