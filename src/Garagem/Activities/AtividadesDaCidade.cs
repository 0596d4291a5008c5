/*
 * Holds the town's activities as plain data: where each marker stands, where the car starts, which
 * points and rectangle it is measured by, and what earns its stars. Instancia builds the list when
 * it is created, with Beside working out most markers from the start point, heading and half-width
 * of the road. Readers go through Atividades in order or ask Buscar for one id. Ground points are
 * Vector2 values whose Y holds the world's Z, and headings are degrees with 0 along +Z and 90
 * along +X.
 */
using System.Numerics;
using Garagem.Town;

namespace Garagem.Activities;

/// <summary>
/// The activities placed on the town of <see cref="TownPlan"/>: the centre's grid of streets, its avenues and the ring.
/// The thresholds were set from timed runs of the scripted driver: one star is within its reach with room to spare.
/// </summary>
public sealed class AtividadesDaCidade : IMapaDeAtividades
{
    /// <summary>
    /// Static initialisers run in textual order, and this one builds the whole list. It can use
    /// Ring and the half-widths because they are constants; a static readonly field declared below
    /// it would still hold its default value while the entries are being made.
    /// </summary>
    public static AtividadesDaCidade Instancia { get; } = new();

    private const float Ring = TownPlan.RingHalf;

    // A marker stands on the right-hand edge of the road, a few metres before the start line.
    private static Vector2 Beside(Vector2 start, float heading, float halfWidth)
    {
        // Sine and cosine need radians, while the entries give headings in degrees.
        float r = heading * MathF.PI / 180f;
        var along = new Vector2(MathF.Sin(r), MathF.Cos(r));
        // The town drives on the right: facing +Z, +X is on the left.
        var right = new Vector2(-along.Y, along.X);
        // Steps 4 m back from the start line, then sideways to 1.2 m inside the road's edge. For
        // "tempo-centro", heading 0 gives along (0, 1) and right (-1, 0), so the start (-200,
        // -150) puts the marker at (-203.3, -154).
        return start - along * 4f + right * (halfWidth - 1.2f);
    }

    /// <summary>
    /// Half-widths in metres. Besides placing markers they set the kerbside spaces: 100 + Rua - 1.6
    /// puts a space's centre 2.9 m from the middle of the road.
    /// </summary>
    private const float Rua = 4.5f, Avenida = 6f, Via = 7f;

    /// <summary>
    /// What Pontos holds depends on Tipo: checkpoints in driving order for a time trial, the corner
    /// and then the exit for a drift, and a single point for a camera, a space or the sound meet.
    /// Each drift starts 30 m outside its Zona and has its exit on the rectangle's far edge.
    /// Limites must run from the easiest star to the hardest, because Estrelas.Contar keeps the
    /// last threshold reached: times therefore fall, while points, km/h and dB rise.
    /// </summary>
    public IReadOnlyList<DefinicaoAtividade> Atividades { get; } = new DefinicaoAtividade[]
    {
        new()
        {
            // The lap closes 5 m short of its own start, at z -155 against -150, so the finish is
            // a separate point from the start line. A lap of 100 s is within 130 and 110 but not
            // 95, and earns two stars.
            Id = "tempo-centro", Nome = "Volta no centro", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 3,
            Marcador = Beside(new(-200f, -150f), 0f, Rua), Largada = new(-200f, -150f), RumoLargada = 0f, Duracao = 240f,
            Pontos = new Vector2[] { new(-200f, 196f), new(196f, 200f), new(200f, -196f), new(-196f, -200f), new(-200f, -155f) },
            Limites = new[] { 130f, 110f, 95f },
        },
        new()
        {
            Id = "tempo-avenida", Nome = "Avenida leste-oeste", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 1,
            Marcador = Beside(new(-190f, 0f), 90f, Avenida), Largada = new(-190f, 0f), RumoLargada = 90f, Duracao = 120f,
            Pontos = new Vector2[] { new(-100f, 0f), new(100f, 0f), new(190f, 0f) },
            Limites = new[] { 35f, 26f, 20f },
        },
        new()
        {
            Id = "tempo-norte-sul", Nome = "Avenida norte-sul", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 2,
            Marcador = Beside(new(0f, -190f), 0f, Avenida), Largada = new(0f, -190f), RumoLargada = 0f, Duracao = 120f,
            Pontos = new Vector2[] { new(0f, -100f), new(0f, 100f), new(0f, 190f) },
            Limites = new[] { 35f, 26f, 20f },
        },
        new()
        {
            Id = "tempo-quarteiroes", Nome = "Quarteirões", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 4,
            Marcador = Beside(new(-100f, -190f), 0f, Rua), Largada = new(-100f, -190f), RumoLargada = 0f, Duracao = 180f,
            Pontos = new Vector2[] { new(-100f, -104f), new(96f, -100f), new(100f, 96f), new(-96f, 100f), new(-100f, 20f) },
            Limites = new[] { 80f, 62f, 48f },
        },
        new()
        {
            Id = "drift-noroeste", Nome = "Drift: esquina noroeste", Tipo = TipoAtividade.Drift, Dificuldade = 2,
            Marcador = Beside(new(-200f, 130f), 0f, Rua), Largada = new(-200f, 130f), RumoLargada = 0f, Duracao = 30f,
            Zona = new(-215f, 160f, -140f, 215f), Pontos = new Vector2[] { new(-200f, 200f), new(-140f, 200f) },
            Limites = new[] { 30f, 100f, 250f },
        },
        new()
        {
            Id = "drift-sudoeste", Nome = "Drift: esquina sudoeste", Tipo = TipoAtividade.Drift, Dificuldade = 3,
            Marcador = Beside(new(-130f, -200f), -90f, Rua), Largada = new(-130f, -200f), RumoLargada = -90f, Duracao = 30f,
            Zona = new(-215f, -215f, -160f, -140f), Pontos = new Vector2[] { new(-200f, -200f), new(-200f, -140f) },
            Limites = new[] { 30f, 110f, 280f },
        },
        new()
        {
            Id = "drift-nordeste", Nome = "Drift: esquina nordeste", Tipo = TipoAtividade.Drift, Dificuldade = 4,
            Marcador = Beside(new(130f, 200f), 90f, Rua), Largada = new(130f, 200f), RumoLargada = 90f, Duracao = 30f,
            Zona = new(160f, 140f, 215f, 215f), Pontos = new Vector2[] { new(200f, 200f), new(200f, 140f) },
            Limites = new[] { 30f, 120f, 300f },
        },
        new()
        {
            Id = "radar-avenida", Nome = "Radar da avenida", Tipo = TipoAtividade.Radar, Dificuldade = 1,
            Marcador = Beside(new(-100f, 0f), -90f, Avenida), Largada = new(-100f, 0f), RumoLargada = -90f, Duracao = 30f,
            Pontos = new Vector2[] { new(-160f, 0f) }, Rumo = -90f,
            Limites = new[] { 50f, 65f, 80f },
        },
        new()
        {
            Id = "radar-sul", Nome = "Radar da avenida sul", Tipo = TipoAtividade.Radar, Dificuldade = 2,
            Marcador = Beside(new(0f, -210f), 180f, Avenida), Largada = new(0f, -210f), RumoLargada = 180f, Duracao = 40f,
            Pontos = new Vector2[] { new(0f, -330f) }, Rumo = 180f,
            Limites = new[] { 65f, 85f, 105f },
        },
        new()
        {
            Id = "radar-anel", Nome = "Radar do anel leste", Tipo = TipoAtividade.Radar, Dificuldade = 3,
            Marcador = Beside(new(Ring, -200f), 0f, Via), Largada = new(Ring, -200f), RumoLargada = 0f, Duracao = 40f,
            Pontos = new Vector2[] { new(Ring, -60f) }, Rumo = 0f,
            Limites = new[] { 68f, 90f, 110f },
        },
        new()
        {
            Id = "vaga-centro", Nome = "Vaga do centro", Tipo = TipoAtividade.Estacionar, Dificuldade = 2,
            Marcador = Beside(new(-100f, -180f), 0f, Rua), Largada = new(-100f, -180f), RumoLargada = 0f, Duracao = 45f,
            Pontos = new Vector2[] { new(-100f - Rua + 1.6f, -150f) }, Rumo = 0f,
            Limites = new[] { 25f, 14f, 9f },
        },
        new()
        {
            Id = "vaga-avenida", Nome = "Vaga da avenida", Tipo = TipoAtividade.Estacionar, Dificuldade = 3,
            Marcador = Beside(new(100f, 180f), 180f, Rua), Largada = new(100f, 180f), RumoLargada = 180f, Duracao = 45f,
            Pontos = new Vector2[] { new(100f + Rua - 1.6f, 150f) }, Rumo = 180f,
            Limites = new[] { 25f, 14f, 9f },
        },
        new()
        {
            Id = "encontro-de-som", Nome = "Encontro de som", Tipo = TipoAtividade.EncontroDeSom, Dificuldade = 2,
            Marcador = new(-100f - Rua + 1.6f, 50f), Largada = new(-100f, 30f), RumoLargada = 0f, Duracao = 10f,
            Pontos = new Vector2[] { new(-100f - Rua + 1.6f, 50f) }, Rumo = 0f,
            Limites = new[] { 75f, 88f, 96f },
        },
    };

    /// <summary>
    /// Finds an activity by its exact, case-sensitive id and returns null when there is none. Ids
    /// should stay unique, since the first match hides a later one. The object returned is the
    /// list's own, so repeated lookups give the same reference.
    /// </summary>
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
