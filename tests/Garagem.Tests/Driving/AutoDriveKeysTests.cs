using Garagem.Driving;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Driving;

/// <summary>Under the scripted driver the player's own keys still work, and the driving keys drive nothing.</summary>
public sealed class AutoDriveKeysTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public void Dispose() => _world.Dispose();

    // Guards the camera that could not be switched during --autodrive: the driving actions died with the player's driver.
    [Fact]
    public void The_camera_and_photo_mode_answer_while_the_keys_leave_the_car_to_the_autodriver()
    {
        GameCommands.EngageAutoDrive(_world.Host);
        _world.Driver.RunFrames(3);
        var car = _world.Host.FindWithTag(DriveScene.PlayerTag).Single().GetComponent<ControleCarro>()!;
        Assert.IsType<AutoDrive>(car.Motorista);
        var camera = _world.Host.FindScript<CameraCarro>()!;
        var before = camera.ModoAtual;

        _world.Driver.Press("c");
        Assert.NotEqual(before, camera.ModoAtual);

        // Brake and steer held: the autodriver's throttle stands, nothing of the keys reaches the car.
        _world.Driver.Hold("s");
        _world.Driver.Hold("a");
        _world.Driver.RunFrames(5);
        Assert.Equal(new CarInput { Throttle = 1f }, car.Motorista!.Input);
        _world.Driver.Release("s");
        _world.Driver.Release("a");

        var photo = _world.Host.FindScript<ModoFoto>()!;
        _world.Driver.Press("p");
        Assert.True(photo.Ativo);
        _world.Driver.Press("p");
        Assert.False(photo.Ativo);
        // Closing photo mode gives the car back to the autodriver alone.
        Assert.False(car.Owner.GetComponent<MotoristaJogador>()!.Enabled);
        Assert.IsType<AutoDrive>(car.Motorista);
        _world.Driver.Press("c");
        Assert.NotEqual(before, camera.ModoAtual);
    }

    // The activities' scripted run is the traffic's driver on the player's car: the same keys must stay live under it.
    [Fact]
    public void The_camera_answers_under_an_activitys_scripted_driver_and_photo_mode_gives_the_car_back_to_it()
    {
        var run = Garagem.Activities.AtividadeAutomatica.Engage(_world.Host, "tempo-avenida", dirigir: true);
        _world.Driver.RunFrames(3);
        var car = _world.Host.FindWithTag(DriveScene.PlayerTag).Single().GetComponent<ControleCarro>()!;
        Assert.IsType<Garagem.Traffic.MotoristaTrafego>(car.Motorista);
        var camera = _world.Host.FindScript<CameraCarro>()!;
        var before = camera.ModoAtual;
        _world.Driver.Press("c");
        Assert.NotEqual(before, camera.ModoAtual);

        var photo = _world.Host.FindScript<ModoFoto>()!;
        _world.Driver.Press("p");
        _world.Driver.Press("p");
        Assert.False(car.Owner.GetComponent<MotoristaJogador>()!.Enabled);
        Assert.True(car.Motorista!.Enabled);
        Assert.True(_world.Driver.RunUntil(() => run.Fim is not null, 3000, 0.02f));
    }
}
