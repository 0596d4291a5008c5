using Garagem.Activities;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Xunit.Abstractions;

namespace Garagem.Tests.Activities;

/// <summary>The scripted driver, through the car input, completes every activity of the town with at least one star (the sound meet: see the scene tests).</summary>
public sealed class ScriptedDriverTests(ITestOutputHelper output)
{
    public static TheoryData<string> Ids()
    {
        var d = new TheoryData<string>();
        foreach (var a in AtividadesDaCidade.Instancia.Atividades)
        {
            if (a.Tipo != TipoAtividade.EncontroDeSom)
                d.Add(a.Id);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_scripted_driver_completes_the_activity_with_a_star(string id)
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        var run = AtividadeAutomatica.Engage(world.Host, id, dirigir: true);
        world.Driver.RunFrames(3);
        world.Driver.RunUntil(() => run.Fim is not null, 12000, 0.02f);
        var a = world.Host.FindScript<Atividades>()!;
        output.WriteLine(run.Relatorio() + $" resultado={a.Ultimo?.Resultado.Resultado}");
        Assert.NotNull(run.Fim);
        Assert.True(run.Fim!.Value.Estrelas >= 1, run.Relatorio() + $" resultado={a.Ultimo?.Resultado.Resultado}");
        // The run paid its first star and left the car standing still, not driving off.
        Assert.True(a.Ultimo!.Value.Resultado.Premio >= Estrelas.PremioBase(AtividadesDaCidade.Instancia.Buscar(id)!.Dificuldade));
    }
}
