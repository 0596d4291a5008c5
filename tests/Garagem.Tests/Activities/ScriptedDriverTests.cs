using Garagem.Activities;
using Garagem.Driving;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Traffic;
using Xunit.Abstractions;

namespace Garagem.Tests.Activities;

/// <summary>
/// The scripted driver (the traffic's driver on the player's car, through the car input) completes every activity of
/// the town with at least one star, two on the drift corners (the sound meet: see the scene tests).
/// </summary>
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
        var car = world.Host.FindWithTag(DriveScene.PlayerTag)[0].GetComponent<ControleCarro>()!;
        Assert.IsType<MotoristaTrafego>(car.Motorista);
        Assert.NotNull(run.Fim);
        // A drift held on the throttle and counter-steer, not only the handbrake's slide, reaches the second star.
        int wanted = AtividadesDaCidade.Instancia.Buscar(id)!.Tipo == TipoAtividade.Drift ? 2 : 1;
        Assert.True(run.Fim!.Value.Estrelas >= wanted, run.Relatorio() + $" resultado={a.Ultimo?.Resultado.Resultado}");
        // The run paid its first star and left the car standing still, not driving off.
        Assert.True(a.Ultimo!.Value.Resultado.Premio >= Estrelas.PremioBase(AtividadesDaCidade.Instancia.Buscar(id)!.Dificuldade));
    }
}
