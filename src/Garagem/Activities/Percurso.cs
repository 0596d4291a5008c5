using System.Numerics;

namespace Garagem.Activities;

/// <summary>
/// Checkpoints taken in order: the next one counts when the car comes within its radius; reaching a later one first
/// counts for nothing and is reported as the next one missed, so a shortcut past a checkpoint never finishes the route.
/// </summary>
public sealed class Percurso
{
    private readonly Vector2[] _pontos;
    private readonly float _raio;

    public Percurso(Vector2[] pontos, float raio)
    {
        if (pontos.Length == 0)
            throw new ArgumentException("a route needs a checkpoint", nameof(pontos));
        _pontos = pontos;
        _raio = raio;
    }

    public int Total => _pontos.Length;

    /// <summary>Checkpoints taken so far.</summary>
    public int Feitos { get; private set; }

    public bool Concluido => Feitos == _pontos.Length;

    /// <summary>True from the moment the car reached a later checkpoint while the next one was still to take, until it takes it.</summary>
    public bool Perdido { get; private set; }

    public Vector2 Proximo => _pontos[Math.Min(Feitos, _pontos.Length - 1)];

    public void Reiniciar()
    {
        Feitos = 0;
        Perdido = false;
    }

    /// <summary>Looks at the car's ground position; true when a checkpoint was taken in this call.</summary>
    public bool Passo(Vector2 carro)
    {
        if (Concluido)
            return false;
        float r2 = _raio * _raio;
        if (Vector2.DistanceSquared(carro, _pontos[Feitos]) <= r2)
        {
            Feitos++;
            Perdido = false;
            return true;
        }
        for (int i = Feitos + 1; i < _pontos.Length; i++)
        {
            if (Vector2.DistanceSquared(carro, _pontos[i]) <= r2)
                Perdido = true;
        }
        return false;
    }
}
