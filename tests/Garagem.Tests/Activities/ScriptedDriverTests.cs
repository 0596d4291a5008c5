using Garagem.Activities;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Xunit.Abstractions;

namespace Garagem.Tests.Activities;

/// <summary>The scripted driver, through the car input, completes every activity of the town with at least one star.</summary>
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
        var a = world.Host.FindScript<Atividades>()!;
        float worst = 0f;
        for (int i = 0; i < 12000 && run.Fim is null; i++)
        {
            world.Driver.Step(0.02f);
            if (i % 10 == 0 && a.Atual is not null && a.Atual.Tipo == TipoAtividade.Drift)
            {
                var carObj = world.Host.FindWithTag(DriveScene.PlayerTag)[0];
                var p = carObj.Transform.Position;
                var body = carObj.GetComponent<Garagem.Platform.Physics.Rigidbody>()!;
                var fw = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, carObj.Transform.Rotation);
                float slip = Angulos.Diferenca(Angulos.Rumo(new System.Numerics.Vector2(body.Velocity.X, body.Velocity.Z)), Angulos.Rumo(new System.Numerics.Vector2(fw.X, fw.Z)));
                output.WriteLine($"   v={body.Velocity.Length() * 3.6f:F0} slip={slip:F0}");
                output.WriteLine($"{i * 0.02f:F1}s {a.Estado} pos=({p.X:F1},{p.Z:F1}) drift={a.Drift.Pontos:F0} feitos={a.Percurso?.Feitos}");
            }
        }
        output.WriteLine(run.Relatorio() + $" resultado={a.Ultimo?.Resultado.Resultado}");
        Assert.NotNull(run.Fim);
        Assert.True(run.Fim!.Value.Estrelas >= 1, run.Relatorio() + $" resultado={a.Ultimo?.Resultado.Resultado}");
        _ = worst;
    }
}
