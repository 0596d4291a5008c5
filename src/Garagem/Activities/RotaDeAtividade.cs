using System.Numerics;
using Garagem.Town;
using Garagem.Traffic;

namespace Garagem.Activities;

/// <summary>
/// The way the scripted driver (the traffic's driver, given a route) takes through an activity: the lanes through its
/// checkpoints, past its camera, into its space or round its drifted corner, at run speeds with the lights ignored.
/// </summary>
public static class RotaDeAtividade
{
    /// <summary>How far past a speed camera the route runs, in metres (the reading is taken at full speed).</summary>
    public const float AlemDoRadar = 60f;

    /// <summary>The route for an activity, from the car's ground pose (the start line once the run has begun).</summary>
    public static Rota Para(DefinicaoAtividade def, RoadGraph g, Vector2 carro, Vector2 rumoCarro)
    {
        ArgumentNullException.ThrowIfNull(def);
        ArgumentNullException.ThrowIfNull(g);
        switch (def.Tipo)
        {
            case TipoAtividade.Radar:
            {
                var c = def.Pontos[0];
                var faixas = Rota.Atraves(g, carro, rumoCarro, new[] { c, c + Direcao(def.Rumo) * AlemDoRadar });
                return new Rota { Faixas = faixas, IgnorarRegras = true, Desvio = NaLinha };
            }
            case TipoAtividade.Estacionar:
            case TipoAtividade.EncontroDeSom:
            {
                var vaga = def.Pontos[0];
                var faixas = Rota.Atraves(g, carro, rumoCarro, new[] { vaga });
                return new Rota { Faixas = faixas, IgnorarRegras = true, Desvio = NaLinha, Fim = FimDaRota.Estacionar, Vaga = vaga, RumoVaga = Direcao(def.Rumo) };
            }
            case TipoAtividade.Drift:
            {
                var faixas = Rota.Atraves(g, carro, rumoCarro, def.Pontos);
                var canto = def.Pontos[0];
                int derrapagem = -1;
                for (int i = 0; i < faixas.Length && derrapagem < 0; i++)
                {
                    if (Vector2.Distance(g.Junctions[g.Lanes[faixas[i]].To].Position, canto) < RaioDoCanto)
                        derrapagem = i;
                }
                return new Rota { Faixas = faixas, IgnorarRegras = true, Desvio = NaLinha, Derrapagem = derrapagem };
            }
            default:
                return new Rota { Faixas = Rota.Atraves(g, carro, rumoCarro, def.Pontos), IgnorarRegras = true, Desvio = NaLinha };
        }
    }

    // On the centre line: past cars waiting at lights in either lane, as a player racing would.
    private const float NaLinha = 1f;

    // A drift zone's corner point lies on the junction whose turn is drifted.
    private const float RaioDoCanto = 15f;

    /// <summary>The ground direction of a heading in degrees (0 along +Z).</summary>
    public static Vector2 Direcao(float rumoGraus)
    {
        float r = rumoGraus * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }
}
