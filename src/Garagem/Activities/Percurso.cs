using System.Numerics;

namespace Garagem.Activities;

/// <summary>
/// Checkpoints taken in order: the next one counts when the car comes within its radius; driving into a later one
/// first counts for nothing and is reported as the next one missed, so a shortcut past a checkpoint never finishes the
/// route. A lap's finish at its own start is not "missed" by the car standing on it at the start.
/// </summary>
public sealed class Percurso
{
    private readonly Vector2[] _pontos;
    private readonly float _raio;
    private readonly bool[] _dentro;
    private bool _visto;

    public Percurso(Vector2[] pontos, float raio)
    {
        if (pontos.Length == 0)
            throw new ArgumentException("a route needs a checkpoint", nameof(pontos));
        _pontos = pontos;
        _raio = raio;
        _dentro = new bool[pontos.Length];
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
        _visto = false;
    }

    /// <summary>Looks at the car's ground position; true when a checkpoint was taken in this call.</summary>
    public bool Passo(Vector2 carro)
    {
        if (Concluido)
            return false;
        float r2 = _raio * _raio;
        bool taken = Vector2.DistanceSquared(carro, _pontos[Feitos]) <= r2;
        if (taken)
        {
            Feitos++;
            Perdido = false;
        }
        for (int i = Feitos + 1; i < _pontos.Length; i++)
        {
            bool dentro = Vector2.DistanceSquared(carro, _pontos[i]) <= r2;
            // Only coming into it counts: where the car first stands is no shortcut.
            if (dentro && !_dentro[i] && _visto && !taken)
                Perdido = true;
            _dentro[i] = dentro;
        }
        _visto = true;
        return taken;
    }
}
