using System.Numerics;

namespace Garagem.Activities;

/// <summary>A parking space: the car counts as parked when stopped with its centre near the space's and lined up with it (nose in or reversed in).</summary>
public static class Estacionamento
{
    public const float DistanciaMaxima = 0.8f;
    public const float AnguloMaximo = 8f;
    public const float VelocidadeParado = 1.5f;

    /// <summary>Ground distance in metres and heading difference in degrees (0..90, either way round) from the space.</summary>
    public static (float Distancia, float Angulo) Desvio(Vector2 carro, float rumoCarroGraus, Vector2 vaga, float rumoVagaGraus)
    {
        float d = Vector2.Distance(carro, vaga);
        float a = MathF.Abs(Angulos.Diferenca(rumoCarroGraus, rumoVagaGraus));
        if (a > 90f)
            a = 180f - a;
        return (d, a);
    }

    /// <summary>Whether the pose is inside the space.</summary>
    public static bool Dentro(Vector2 carro, float rumoCarroGraus, Vector2 vaga, float rumoVagaGraus)
    {
        var (d, a) = Desvio(carro, rumoCarroGraus, vaga, rumoVagaGraus);
        return d <= DistanciaMaxima && a <= AnguloMaximo;
    }
}

/// <summary>Angles in degrees.</summary>
public static class Angulos
{
    /// <summary>a − b folded into −180..180.</summary>
    public static float Diferenca(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }

    /// <summary>The heading in degrees of a ground direction (0 along +Z, 90 along +X), as the car's yaw.</summary>
    public static float Rumo(Vector2 direcao) => MathF.Atan2(direcao.X, direcao.Y) * 180f / MathF.PI;
}
