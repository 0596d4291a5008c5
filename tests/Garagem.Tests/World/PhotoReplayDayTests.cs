/*
 * Plays the drive scene through held keys, button clicks and navigation commands, then reads the
 * outcome from the menu scripts, the car, the camera and the host's systems. xUnit builds the
 * class anew for each test case, so the constructor gives every case its own world, already three
 * frames old, and Dispose ends it. Input is followed by a step before its effect is checked,
 * because the scripts react as frames run. The lighting, roadside camera and free camera tests
 * call static functions with chosen values instead of playing through the menus.
 */
using System.Numerics;
using Garagem.CarBody;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Replay;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.World;

/// <summary>Photo mode, the replay's bar and the day that passes, in the real driving scene.</summary>
public sealed class PhotoReplayDayTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public PhotoReplayDayTests() => _world.Driver.RunFrames(3);

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    /// <summary>
    /// Looked up again at each use, so nothing is held from before a scene change; a missing script
    /// shows up as a null reference in the test that needed it.
    /// </summary>
    private MenuDePausa Menu => Host.FindScript<MenuDePausa>()!;

    /// <summary>
    /// Single makes the test fail if the player tag is on no object or on two.
    /// </summary>
    private Transform Car => Host.FindWithTag(DriveScene.PlayerTag).Single().Transform;

    /// <summary>
    /// Chase view, photo mode and replay are all checked through this one camera, found on the
    /// object that carries CameraCarro, so positions taken in different modes can be compared
    /// directly.
    /// </summary>
    private Camera Camera => Host.FindScript<CameraCarro>()!.Owner.GetComponent<Camera>()!;

    /// <summary>
    /// Single rejects a missing or duplicated button name, and the assert rejects a click the
    /// driver reports as not delivered, with the name as its message.
    /// </summary>
    private void Click(SceneObject panel, string name) =>
        Assert.True(_world.Driver.Click(panel.GetComponentsInChildren<Button>().Single(b => b.Owner.Name == name)), name);

    /// <summary>
    /// Frames last 1/60 s, so 120 frames are two seconds of throttle. The key is released at the
    /// end, or the car would still be driven in the steps that follow.
    /// </summary>
    private void DriveFor(int frames)
    {
        _world.Driver.Hold("w");
        _world.Driver.RunFrames(frames, 1f / 60f);
        _world.Driver.Release("w");
    }

    [Fact]
    public void Photo_mode_from_the_pause_menu_stops_the_game_hides_the_panels_and_keeps_its_camera_near_the_car_and_above_the_ground()
    {
        DriveFor(120);
        // Read before the pause so there is a chase position to compare with; the half metre
        // allowed below covers the movement of the frames in between.
        var chasePosition = Camera.Transform.Position;
        Host.GetSystem<UiNavigation>().Send(NavCommand.Back);
        _world.Driver.Step();
        Click(Menu.PainelPausa!, "ModoFoto");
        var foto = Menu.Foto!;
        Assert.True(foto.Ativo);
        Assert.False(Menu.PainelPausa!.ActiveSelf);
        Assert.False(SceneObject.Find("JogoCanvas") is { ActiveInHierarchy: true });
        Assert.True(Host.Clock.Paused);
        Assert.True(Vector3.Distance(chasePosition, Camera.Transform.Position) < 0.5f, "the free camera did not start at the chase camera");

        // Taken once the clock is paused, so the comparison after the five seconds can be exact.
        var carAt = Car.Position;
        // Backwards and down for five seconds: the reach and the ground stop it; R (the reset key) does nothing to the car.
        _world.Driver.Hold("s");
        _world.Driver.Hold("f");
        _world.Driver.Hold("r");
        _world.Driver.RunFrames(300, 1f / 60f);
        _world.Driver.Release("s");
        _world.Driver.Release("f");
        _world.Driver.Release("r");
        var eye = Camera.Transform.Position;
        // The reach is measured from a point 0.8 m above the car's position, not from the position
        // itself; the extra centimetre absorbs rounding.
        Assert.True(Vector3.Distance(eye, Car.Position + new Vector3(0f, 0.8f, 0f)) <= CameraLivre.Alcance + 0.01f, $"the camera went {Vector3.Distance(eye, Car.Position):F1} m from the car");
        Assert.True(eye.Y >= CameraLivre.Margem - 0.01f, $"the camera went down to {eye.Y:F2} m");
        Assert.Equal(carAt, Car.Position);

        // Setting the slider's value only reaches the camera in the next step, and the same holds
        // for the exposure below.
        foto.Fov!.Value = 20f;
        _world.Driver.Step();
        Assert.Equal(20f, Camera.FieldOfViewDegrees, 1);
        foto.ProximoFiltro();
        foto.Exposicao!.Value = 1.5f;
        _world.Driver.Step();
        var look = Host.GetSystem<PhotoLook>();
        Assert.Equal(PhotoFilter.BlackAndWhite, look.Filter);
        Assert.Equal(1.5f, look.Exposure, 3);

        // Back leaves photo mode only: the pause panel it was opened from returns, the look goes
        // back to neutral and the lens drops the 20 degrees set above.
        Host.GetSystem<UiNavigation>().Send(NavCommand.Back);
        _world.Driver.Step();
        Assert.False(foto.Ativo);
        Assert.True(Menu.PainelPausa.ActiveSelf);
        Assert.True(look.IsNeutral);
        Assert.NotEqual(20f, Camera.FieldOfViewDegrees);
        Assert.True(SceneObject.Find("JogoCanvas") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void The_photo_action_opens_photo_mode_while_driving_and_closes_it_again_and_salvar_foto_asks_for_the_scene_alone()
    {
        DriveFor(30);
        _world.Driver.Press("p");
        var foto = Menu.Foto!;
        Assert.True(foto.Ativo);
        Assert.True(Host.Clock.Paused);
        // Switches from the window size to the big one, which is why the request below must carry
        // BigWidth and BigHeight.
        foto.AlternarTamanho();
        string? path = foto.SalvarFoto();
        var capture = Host.GetSystem<ScreenCapture>();
        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(Host.DataDirectory, FotoDaTela.Folder), path);
        // Take serves requests for the whole screen. It must return null here and leave the scene
        // request in place for TakeScene on the next line.
        Assert.Null(capture.Take());
        Assert.Equal(path, capture.TakeScene(out int w, out int h));
        Assert.Equal((ModoFoto.BigWidth, ModoFoto.BigHeight), (w, h));

        // Photo mode was entered from driving, not from the pause menu, so closing it must restart
        // the clock and give the player the controls back.
        _world.Driver.Press("p");
        Assert.False(foto.Ativo);
        Assert.False(Host.Clock.Paused);
        Assert.True(Host.FindScript<MotoristaJogador>()!.Enabled);
    }

    // Guards the default "Tamanho: janela" photo, which asked for a 0×0 scene and was refused with an exception.
    [Fact]
    public void Salvar_foto_at_the_window_size_asks_for_the_scene_alone_at_the_window_size()
    {
        DriveFor(30);
        _world.Driver.Press("p");
        var foto = Menu.Foto!;
        Assert.False(foto.Grande);
        string? path = foto.SalvarFoto();
        var capture = Host.GetSystem<ScreenCapture>();
        Assert.NotNull(path);
        Assert.Null(capture.Take());
        Assert.Equal(path, capture.TakeScene(out int w, out int h));
        // A size of 0 by 0 stands for the window's own size in a scene request.
        Assert.Equal((0, 0), (w, h));
        // TakeScene consumes the request, so nothing is pending afterwards and a second call
        // returns null; otherwise one photo could be written twice.
        Assert.Null(capture.Pending);
        Assert.Null(capture.TakeScene(out _, out _));
    }

    /// <summary>
    /// Zero is accepted only when both sides are zero, meaning the window size. One zero side, or
    /// negative sides even when equal, must throw.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(-1, -1)]
    public void A_scene_photo_with_one_side_missing_or_negative_is_refused(int width, int height)
    {
        var capture = Host.GetSystem<ScreenCapture>();
        Assert.Throws<ArgumentOutOfRangeException>(() => capture.RequestScene("/tmp/x.png", width, height));
        // The refusal must come before anything is stored, or a bad request would wait for the
        // next frame.
        Assert.Null(capture.Pending);
    }

    [Fact]
    public void The_replay_opens_from_the_pause_menu_films_from_beside_the_road_and_escape_puts_everything_back()
    {
        // Four seconds of driving give the replay enough road for its first moment to lie more
        // than a metre from where the car stopped.
        DriveFor(240);
        Host.GetSystem<UiNavigation>().Send(NavCommand.Back);
        _world.Driver.Step();
        // Both are read with the game already paused, so the end of the test can demand exactly
        // the same values.
        var carAt = Car.Position;
        var cameraAt = Camera.Transform.Position;
        Click(Menu.PainelPausa!, "Replay");
        var replay = Menu.Replay!;
        Assert.True(replay.Ativo);
        Assert.True(Vector3.Distance(carAt, Car.Position) > 1f, "the replay did not move the car back to the start of the drive");
        replay.ProximaCamera();
        _world.Driver.RunFrames(30, 1f / 60f);
        Assert.Equal(ReplayTela.Vista.BeiraDaEstrada, replay.VistaAtual);
        // Contains compares by equality, so the camera must stand exactly on one of the fixed
        // points and not glide between them.
        Assert.Contains(Camera.Transform.Position, RoadsideCameras.All());

        replay.TocarPausar();
        Assert.False(Host.GetSystem<ReplayPlayer>().Playing);
        // Photo mode now lies on top of the replay. The first Back closes only the photo and the
        // second closes the replay, so each layer returns to the one beneath it.
        replay.ModoFoto();
        Assert.True(Menu.Foto!.Ativo);
        Host.GetSystem<UiNavigation>().Send(NavCommand.Back);
        _world.Driver.Step();
        Assert.True(replay.Ativo);

        Host.GetSystem<UiNavigation>().Send(NavCommand.Back);
        _world.Driver.Step();
        Assert.False(replay.Ativo);
        Assert.True(Menu.PainelPausa!.ActiveSelf);
        Assert.Equal(carAt, Car.Position);
        Assert.Equal(cameraAt, Camera.Transform.Position);
    }

    [Fact]
    public void The_free_camera_stops_short_of_a_building_instead_of_passing_through()
    {
        var building = Host.Objects.First(o => o.Name.StartsWith("Predio", StringComparison.Ordinal) || o.Name.StartsWith("Casa", StringComparison.Ordinal)
            || o.Name.StartsWith("Edificio", StringComparison.Ordinal));
        var centre = building.Transform.Position + new Vector3(0f, 2f, 0f);
        var from = centre + new Vector3(0f, 0f, -25f);
        // The move asks for 50 m from a point 25 m before the centre, which would end 25 m beyond
        // it. Ending before the centre therefore shows that something stopped it.
        var to = CameraLivre.Mover(from, new Vector3(0f, 0f, 50f), centre, null);
        Assert.True(to.Z < centre.Z, $"the camera reached {to} through '{building.Name}' at {centre}");
        // Nothing in the way: it goes all the way.
        var open = CameraLivre.Mover(new Vector3(0f, 20f, 0f), new Vector3(0f, 0f, 5f), Vector3.Zero, null);
        Assert.Equal(new Vector3(0f, 20f, 5f), open);
    }

    [Fact]
    public void The_day_passes_at_the_chosen_length_stands_still_while_paused_and_is_kept_with_the_settings()
    {
        var hub = SettingsHub.Attach(Host, null);
        var time = Host.GetSystem<TempoDoDia>();
        time.Hora = 9f;
        // 3600 frames of 1/60 s are one minute of play.
        _world.Driver.RunFrames(60 * 60, 1f / 60f);
        // A 24-minute day: a minute of play is an hour.
        Assert.Equal(10f, time.Hora, 1);
        // A 12-minute day runs at two hours a minute, so the 30 seconds below add one hour: 10
        // becomes 11.
        hub.Settings.DayMinutes = 12;
        _world.Driver.RunFrames(30 * 60, 1f / 60f);
        Assert.Equal(11f, time.Hora, 1);
        // Ten seconds at this day length would add a third of an hour, enough to show at one
        // decimal if the pause did not hold the time still.
        Host.Clock.TimeScale = 0f;
        _world.Driver.RunFrames(600, 1f / 60f);
        Assert.Equal(11f, time.Hora, 1);
        Host.Clock.TimeScale = 1f;
        // Zero minutes stops the day even though the clock is running again.
        hub.Settings.DayMinutes = 0;
        _world.Driver.RunFrames(600, 1f / 60f);
        Assert.Equal(11f, time.Hora, 1);

        // Both values go through the text form, a real file and back, which checks the written
        // keys and the reader together.
        var saved = new PlayerSettings { DayMinutes = 48, AutoHeadlights = true };
        var text = System.Text.Encoding.UTF8.GetString(SettingsFile.Serialize(saved));
        Assert.Contains("duracao_do_dia = 48", text);
        Assert.Contains("farois_automaticos = 1", text);
        string file = Path.Combine(_world.DataDirectory, "config.txt");
        File.WriteAllText(file, text);
        var read = SettingsFile.Load(file, _ => { }, TimeProvider.System);
        Assert.Equal(48, read.DayMinutes);
        Assert.True(read.AutoHeadlights);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Automatic_headlights_come_on_at_dusk_only_when_asked_and_the_l_key_still_switches_them(bool automatic)
    {
        var hub = SettingsHub.Attach(Host, null);
        hub.Settings.AutoHeadlights = automatic;
        var leds = Car.Owner.GetComponent<Leds>()!;
        var time = Host.GetSystem<TempoDoDia>();
        time.Hora = 12f;
        _world.Driver.RunFrames(5);
        Assert.False(leds.LuzesLigadas);
        // Set exactly to the threshold, so dusk itself must already count as dark.
        time.Hora = TempoDoDia.Anoitecer;
        _world.Driver.RunFrames(5);
        Assert.Equal(automatic, leds.LuzesLigadas);
        // The player's key still works, and the automatic switch leaves that choice alone until the morning.
        _world.Driver.Press("l");
        _world.Driver.RunFrames(5);
        Assert.Equal(!automatic, leds.LuzesLigadas);
        // With the automatic switch on, the lights must be off in the morning. With it off, the
        // player's own choice may stand and the check passes either way.
        time.Hora = TempoDoDia.Manha;
        _world.Driver.RunFrames(5);
        Assert.False(leds.LuzesLigadas && automatic);
    }

    [Fact]
    public void The_hours_light_the_scene_continuously_from_its_own_noon_to_a_moonlit_night()
    {
        var day = Rgba.White;
        var ambient = new Rgba(0.45f, 0.47f, 0.52f);
        var sky = Rgba.Hex("#9CC3E6");
        // At noon the function must return the scene's own ambient colour and sun strength
        // unchanged.
        var noon = LuzDoDia.Luz(12f, day, 1.1f, ambient, sky, sky);
        Assert.False(noon.PostesAcesos);
        Assert.Equal(ambient, noon.Ambiente);
        Assert.Equal(1.1f, noon.IntensidadeSol, 3);
        Assert.Equal(0f, noon.Estrelas);
        var night = LuzDoDia.Luz(0f, day, 1.1f, ambient, sky, sky);
        Assert.True(night.PostesAcesos);
        Assert.True(night.IntensidadeSol > 0f && night.IntensidadeSol < 0.15f);
        Assert.Equal(1f, night.Estrelas);
        // The street lamps are lit at the very hour of Anoitecer and out at the very hour of
        // Manha.
        Assert.True(LuzDoDia.Luz(TempoDoDia.Anoitecer, day, 1.1f, ambient, sky, sky).PostesAcesos);
        Assert.False(LuzDoDia.Luz(TempoDoDia.Manha, day, 1.1f, ambient, sky, sky).PostesAcesos);
        // No jumps: a minute's step changes the light by little anywhere in the day.
        for (float h = 0f; h < 24f; h += 1f / 60f)
        {
            // The second sample runs on to about 24 h at the end of the loop, so the join at
            // midnight is checked as well.
            var a = LuzDoDia.Luz(h, day, 1.1f, ambient, sky, sky);
            var b = LuzDoDia.Luz(h + 1f / 60f, day, 1.1f, ambient, sky, sky);
            Assert.True(MathF.Abs(a.IntensidadeSol - b.IntensidadeSol) < 0.05f, $"the sun jumps at {h:F2} h");
            Assert.True(MathF.Abs(a.Ambiente.R - b.Ambiente.R) < 0.02f, $"the ambient jumps at {h:F2} h");
        }
    }

    [Fact]
    public void Roadside_cameras_stand_beside_the_roads_never_on_them_and_hand_over_only_when_another_is_clearly_nearer()
    {
        var eyes = RoadsideCameras.All();
        // The checks below index cameras up to 5, so a short list must fail here first.
        Assert.True(eyes.Length >= 10);
        Assert.All(eyes, e => Assert.False(RoadLayout.IsRoad(e.X, e.Z), $"a camera stands on the road at {e}"));
        // A held index of -1 means no camera is filming yet, so the nearest one wins outright.
        int held = RoadsideCameras.Choose(eyes, eyes[3] + new Vector3(1f, 0f, 0f), -1);
        Assert.Equal(3, held);
        // Half-way between two cameras along one road the one filming keeps filming; at the next it hands over.
        var (a, b) = (4, 5);
        // Cameras 4 and 5 must be neighbours, or the midpoint below would say nothing about a
        // hand-over.
        Assert.True(Vector3.Distance(eyes[a], eyes[b]) < RoadsideCameras.Spacing * 1.5f);
        var between = (eyes[a] + eyes[b]) / 2f;
        // Both are equally near, so the one passed as held must win; the two calls try it each way
        // round.
        Assert.Equal(a, RoadsideCameras.Choose(eyes, between, a));
        Assert.Equal(b, RoadsideCameras.Choose(eyes, between, b));
        Assert.Equal(b, RoadsideCameras.Choose(eyes, eyes[b], a));
    }
}
