using System.Numerics;
using Garagem.Driving;

namespace Garagem.Activities;

/// <summary>
/// The activities placed on today's town (the plaza, the crossing roads and the ring of <see cref="RoadLayout"/>).
/// The thresholds were set from timed runs of the scripted driver: one star is within its reach with room to spare.
/// </summary>
public sealed class AtividadesDaCidade : IMapaDeAtividades
{
    public static AtividadesDaCidade Instancia { get; } = new();

    private const float R = RoadLayout.RingHalf;

    public IReadOnlyList<DefinicaoAtividade> Atividades { get; } = new DefinicaoAtividade[]
    {
        new()
        {
            Id = "tempo-anel", Nome = "Volta no anel", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 3,
            Marcador = new(-R - 9f, -60f), Largada = new(-R, -50f), RumoLargada = 0f, Duracao = 180f,
            Pontos = new Vector2[] { new(-R, R - 4f), new(R - 4f, R), new(R, -R + 4f), new(-R + 4f, -R), new(-R, -55f) },
            Limites = new[] { 62f, 52f, 45f },
        },
        new()
        {
            Id = "tempo-reta", Nome = "Reta leste-oeste", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 1,
            Marcador = new(-104f, -9f), Largada = new(-100f, 0f), RumoLargada = 90f, Duracao = 90f,
            Pontos = new Vector2[] { new(-30f, 0f), new(30f, 0f), new(100f, 0f) },
            Limites = new[] { 18f, 14f, 12f },
        },
        new()
        {
            Id = "tempo-anel-inverso", Nome = "Anel ao contrário", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 4,
            Marcador = new(R + 9f, -60f), Largada = new(R, -50f), RumoLargada = 0f, Duracao = 180f,
            Pontos = new Vector2[] { new(R, R - 4f), new(-R + 4f, R), new(-R, -R + 4f), new(R - 4f, -R), new(R, -55f) },
            Limites = new[] { 62f, 52f, 45f },
        },
        new()
        {
            Id = "tempo-cruzamentos", Nome = "Cruzamentos", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 2,
            Marcador = new(9f, -104f), Largada = new(0f, -100f), RumoLargada = 0f, Duracao = 120f,
            Pontos = new Vector2[] { new(0f, -40f), new(16f, -16f), new(40f, 0f), new(R - 4f, 0f), new(R, 60f) },
            Limites = new[] { 26f, 20f, 17f },
        },
        new()
        {
            Id = "drift-nordeste", Nome = "Drift: curva nordeste", Tipo = TipoAtividade.Drift, Dificuldade = 2,
            Marcador = new(R + 9f, 30f), Largada = new(R, 20f), RumoLargada = 0f, Duracao = 30f,
            Zona = new(R - 40f, R - 40f, R + 8f, R + 8f), Pontos = new Vector2[] { new(R, R), new(R - 40f, R) },
            Limites = new[] { 30f, 100f, 250f },
        },
        new()
        {
            Id = "drift-sudoeste", Nome = "Drift: curva sudoeste", Tipo = TipoAtividade.Drift, Dificuldade = 3,
            Marcador = new(-R - 9f, -30f), Largada = new(-R, -20f), RumoLargada = 180f, Duracao = 30f,
            Zona = new(-R - 8f, -R - 8f, -R + 40f, -R + 40f), Pontos = new Vector2[] { new(-R, -R), new(-R + 40f, -R) },
            Limites = new[] { 30f, 110f, 280f },
        },
        new()
        {
            Id = "drift-noroeste", Nome = "Drift: curva noroeste", Tipo = TipoAtividade.Drift, Dificuldade = 4,
            Marcador = new(-30f, R + 9f), Largada = new(-20f, R), RumoLargada = -90f, Duracao = 30f,
            Zona = new(-R - 8f, R - 40f, -R + 40f, R + 8f), Pontos = new Vector2[] { new(-R, R), new(-R, R - 40f) },
            Limites = new[] { 30f, 120f, 300f },
        },
        new()
        {
            Id = "radar-oeste", Nome = "Radar da avenida oeste", Tipo = TipoAtividade.Radar, Dificuldade = 1,
            Marcador = new(-16f, -9f), Largada = new(-20f, -2f), RumoLargada = -90f, Duracao = 30f,
            Pontos = new Vector2[] { new(-75f, 0f) }, Rumo = -90f,
            Limites = new[] { 50f, 65f, 80f },
        },
        new()
        {
            Id = "radar-norte", Nome = "Radar do anel norte", Tipo = TipoAtividade.Radar, Dificuldade = 2,
            Marcador = new(-76f, R + 9f), Largada = new(-80f, R), RumoLargada = 90f, Duracao = 30f,
            Pontos = new Vector2[] { new(40f, R) }, Rumo = 90f,
            Limites = new[] { 65f, 85f, 105f },
        },
        new()
        {
            Id = "radar-sul", Nome = "Radar do anel sul", Tipo = TipoAtividade.Radar, Dificuldade = 3,
            Marcador = new(76f, -R - 9f), Largada = new(80f, -R), RumoLargada = -90f, Duracao = 30f,
            Pontos = new Vector2[] { new(-40f, -R) }, Rumo = -90f,
            Limites = new[] { 68f, 90f, 110f },
        },
        new()
        {
            Id = "vaga-praca", Nome = "Vaga da praça", Tipo = TipoAtividade.Estacionar, Dificuldade = 2,
            Marcador = new(8f, -36f), Largada = new(14f, -30f), RumoLargada = 0f, Duracao = 45f,
            Pontos = new Vector2[] { new(20f, -12f) }, Rumo = 0f,
            Limites = new[] { 20f, 11f, 7f },
        },
        new()
        {
            Id = "vaga-anel", Nome = "Vaga do anel leste", Tipo = TipoAtividade.Estacionar, Dificuldade = 3,
            Marcador = new(R + 9f, 66f), Largada = new(R, 60f), RumoLargada = 180f, Duracao = 45f,
            Pontos = new Vector2[] { new(R + 7f, 26f) }, Rumo = 180f,
            Limites = new[] { 25f, 14f, 9f },
        },
        new()
        {
            Id = "encontro-de-som", Nome = "Encontro de som", Tipo = TipoAtividade.EncontroDeSom, Dificuldade = 2,
            Marcador = new(-20f, -20f), Largada = new(-20f, -34f), RumoLargada = 0f, Duracao = 10f,
            Pontos = new Vector2[] { new(-20f, -20f) }, Rumo = 0f,
            Limites = new[] { 75f, 88f, 96f },
        },
    };

    public DefinicaoAtividade? Buscar(string id)
    {
        for (int i = 0; i < Atividades.Count; i++)
        {
            if (Atividades[i].Id == id)
                return Atividades[i];
        }
        return null;
    }
}
