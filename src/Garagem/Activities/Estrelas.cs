namespace Garagem.Activities;

/// <summary>Stars against an activity's three fixed thresholds, and what a result pays.</summary>
public static class Estrelas
{
    /// <summary>0..3: how many of the thresholds (one, two, three stars) the result reaches; a time counts when at or under.</summary>
    public static int Contar(float resultado, float[] limites, bool menorMelhor)
    {
        if (float.IsNaN(resultado))
            return 0;
        int n = 0;
        for (int i = 0; i < limites.Length; i++)
        {
            if (menorMelhor ? resultado <= limites[i] : resultado >= limites[i])
                n = i + 1;
        }
        return n;
    }

    /// <summary>Whether a is a better result than b (a NaN b is no result yet).</summary>
    public static bool Melhor(float a, float b, bool menorMelhor) =>
        !float.IsNaN(a) && (float.IsNaN(b) || (menorMelhor ? a < b : a > b));

    /// <summary>The first star of an activity pays this much by difficulty 1..5.</summary>
    public static float PremioBase(int dificuldade) => Math.Clamp(dificuldade, 1, 5) switch
    {
        1 => 5_000f,
        2 => 12_000f,
        3 => 25_000f,
        4 => 40_000f,
        _ => 60_000f,
    };

    /// <summary>
    /// What a finished run pays: each star earned for the first time pays (the first the base, the second and third
    /// half of it each); a run with stars but no new one pays a twentieth of the base; no star pays nothing.
    /// </summary>
    public static float Premio(int dificuldade, int estrelasAntes, int estrelasAgora)
    {
        float b = PremioBase(dificuldade);
        if (estrelasAgora <= 0)
            return 0f;
        if (estrelasAgora <= estrelasAntes)
            return b / 20f;
        float p = 0f;
        for (int s = estrelasAntes + 1; s <= estrelasAgora; s++)
            p += s == 1 ? b : b / 2f;
        return p;
    }
}
