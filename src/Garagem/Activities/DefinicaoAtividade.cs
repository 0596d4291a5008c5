using System.Numerics;

namespace Garagem.Activities;

/// <summary>The kinds of things to do in town.</summary>
public enum TipoAtividade
{
    ContraRelogio,
    Drift,
    Radar,
    Estacionar,
    EncontroDeSom,
}

/// <summary>
/// One activity as the map places it: where its marker stands (driving into it starts it), where the car is set down
/// to start, and what it measures. Immutable data; the run lives in <see cref="Atividades"/>.
/// </summary>
public sealed class DefinicaoAtividade
{
    public required string Id { get; init; }
    public required string Nome { get; init; }
    public required TipoAtividade Tipo { get; init; }

    /// <summary>The marker's ground point.</summary>
    public required Vector2 Marcador { get; init; }

    /// <summary>Where the car stands at the start and its heading in degrees (0 along +Z).</summary>
    public required Vector2 Largada { get; init; }
    public required float RumoLargada { get; init; }

    /// <summary>Time trial: the checkpoints in order (the last is the finish). Parking: one point, the space.</summary>
    public Vector2[] Pontos { get; init; } = Array.Empty<Vector2>();

    /// <summary>Parking: the space's heading in degrees. Speed camera: the road's direction there.</summary>
    public float Rumo { get; init; }

    /// <summary>Drift zone: its ground rectangle (min X, min Z, max X, max Z); leaving it ends the session.</summary>
    public Vector4 Zona { get; init; }

    /// <summary>Seconds the activity lasts (drift session, sound meet) or may last (time trial, parking, camera) before it ends.</summary>
    public float Duracao { get; init; } = 60f;

    /// <summary>One, two and three stars.</summary>
    public required float[] Limites { get; init; }

    /// <summary>A time: lower is better. Points, speed and loudness: higher is better.</summary>
    public bool MenorMelhor => Tipo is TipoAtividade.ContraRelogio or TipoAtividade.Estacionar;

    /// <summary>1 (easy) to 5 (hardest): what the first star pays.</summary>
    public int Dificuldade { get; init; } = 1;

    /// <summary>The unit the result is shown in.</summary>
    public string Unidade => Tipo switch
    {
        TipoAtividade.ContraRelogio or TipoAtividade.Estacionar => "s",
        TipoAtividade.Radar => "km/h",
        TipoAtividade.EncontroDeSom => "dB",
        _ => "pts",
    };
}

/// <summary>Where the activities are on the map: the only thing the activities ask of the town.</summary>
public interface IMapaDeAtividades
{
    IReadOnlyList<DefinicaoAtividade> Atividades { get; }
}
