/*
 * Plays the activities in the loaded driving scene, through the same markers, keys and buttons a
 * player uses. Most tests teleport the car with Place, run a few frames so that Atividades notices
 * it, and then read its state; longer runs are handed to AtividadeAutomatica. Frames matter
 * throughout: a placement or key press shows its effect after the driver has stepped. The car and
 * the Atividades script are looked up anew at each use, and the world is rebuilt for each test
 * case.
 */
using System.Numerics;
using Garagem.Activities;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Activities;

/// <summary>The activities in the driving scene: markers start them, the pause menu abandons them, the ghost, the sound meet, the coin hunt.</summary>
public sealed class ActivitySceneTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    /// <summary>
    /// A few frames pass before a test begins, so that the scene is running when its scripts and
    /// objects are looked up.
    /// </summary>
    public ActivitySceneTests() => _world.Driver.RunFrames(3);

    public void Dispose() => _world.Dispose();

    private Atividades Activities => _world.Host.FindScript<Atividades>()!;

    private SceneObject Car => _world.Host.FindWithTag(DriveScene.PlayerTag)[0];

    /// <summary>
    /// The activities use ground coordinates, so the Y of the Vector2 becomes the world's Z, and
    /// the car is set down at height 0.3. Going through the rigidbody moves the physics body and
    /// not just the drawn object.
    /// </summary>
    private void Place(Vector2 at, float heading) =>
        _world.Driver.Build(() => Car.GetComponent<Rigidbody>()!.Teleport(new Vector3(at.X, 0.3f, at.Y), Rotations.Euler(0f, heading, 0f)));

    private (float Segundos, int Estrelas) RunScripted(string id)
    {
        // Waits up to 9000 steps of 0.02 s, which is 180 s of game time, and fails with the
        // activity's id if no finish has come by then.
        var auto = AtividadeAutomatica.Engage(_world.Host, id, dirigir: true);
        Assert.True(_world.Driver.RunUntil(() => auto.Fim is not null, 9000, 0.02f), $"{id} did not finish");
        return auto.Fim!.Value;
    }

    [Fact]
    public void Driving_into_a_marker_starts_the_countdown_and_the_pause_menu_abandons_it()
    {
        var menu = _world.Host.FindScript<Garagem.World.MenuDePausa>()!;
        // Not in an activity: the pause menu has no "Abandonar atividade".
        _world.Driver.Press("escape");
        Assert.True(menu.Pausado);
        Assert.False(menu.BotaoAbandonar!.Owner.ActiveSelf);
        _world.Driver.Press("escape");
        Assert.False(menu.Pausado);

        var def = AtividadesDaCidade.Instancia.Buscar("radar-avenida")!;
        // Two frames are enough for the marker to see the car, start the countdown and move the
        // car to the start line.
        Place(def.Marcador, 0f);
        _world.Driver.RunFrames(2);
        Assert.Equal(EstadoAtividade.Contagem, Activities.Estado);
        Assert.Same(def, Activities.Atual);
        // Set down at its start line, the HUD line up.
        var p = Car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), def.Largada) < 0.5f, $"{p}");
        Assert.True(Activities.PainelHud.ActiveInHierarchy);
        // The HUD's layout makes room for the line: nothing drawn over anything else.
        _world.Driver.RunFrames(2);
        var layout = _world.Host.FindScript<Garagem.Driving.ArranjoHud>()!;
        Assert.True(layout.Coube);
        // Regression: the line sat at a fixed place over the Música panel once the HUD was laid out by ArranjoHud.
        var line = Activities.PainelHud.GetComponent<Panel>()!.ComputeRect(_world.Host.Ui.CanvasSize);
        var music = _world.Host.Find(DriveMusic.PanelName)!.GetComponent<Panel>()!.ComputeRect(_world.Host.Ui.CanvasSize);
        // Compares the vertical extents alone: one panel must end at or above the top of the
        // other. Panels at 0 to 40 and 40 to 100 pass, while 0 to 41 and 40 to 100 fail.
        Assert.True(line.Bottom <= music.Y || music.Bottom <= line.Y, $"line {line} over music {music}");

        _world.Driver.Press("escape");
        Assert.True(menu.Pausado);
        Assert.True(menu.BotaoAbandonar.Owner.ActiveSelf);
        Assert.True(_world.Driver.Click(menu.BotaoAbandonar));
        Assert.False(menu.Pausado);
        Assert.Equal(EstadoAtividade.Livre, Activities.Estado);
        Assert.False(Activities.PainelHud.ActiveInHierarchy);
        // An abandoned activity leaves no result, so the best is still NaN.
        Assert.True(float.IsNaN(_world.Host.GetSystem<RecordesDeAtividades>().Get(def.Id).Melhor));
    }

    // Regression: with the clock stopped (pause, a replay placing the car) a car set on a marker started the activity and was teleported.
    [Fact]
    public void Nothing_starts_while_the_game_clock_stands_still()
    {
        var def = AtividadesDaCidade.Instancia.Buscar("vaga-centro")!;
        // The pause has to come before the car is placed; in the other order the marker could
        // start the activity while the clock still ran.
        _world.Driver.Press("escape");
        Place(def.Marcador, 0f);
        _world.Driver.RunFrames(5);
        Assert.Equal(EstadoAtividade.Livre, Activities.Estado);
        _world.Driver.Press("escape");
        // The car has not been moved since, so it is the running clock alone that now lets the
        // marker start.
        _world.Driver.RunFrames(2);
        Assert.Equal(EstadoAtividade.Contagem, Activities.Estado);
    }

    [Fact]
    public void A_finished_marker_starts_again_only_after_the_car_has_left_it()
    {
        var def = AtividadesDaCidade.Instancia.Buscar("radar-avenida")!;
        Place(def.Marcador, 0f);
        _world.Driver.RunFrames(2);
        Activities.Abandonar();
        // Starting moved the car to the start line, so it goes back on the marker, with no frames
        // run after the abandon. The activity must stay free, or abandoning on a marker would
        // restart it at once.
        Place(def.Marcador, 0f);
        _world.Driver.RunFrames(5);
        Assert.Equal(EstadoAtividade.Livre, Activities.Estado);
        // Twelve units off counts as having left. The frames that follow are needed for the marker
        // to notice it before the car returns.
        Place(def.Marcador + new Vector2(0f, 12f), 0f);
        _world.Driver.RunFrames(2);
        Place(def.Marcador, 0f);
        _world.Driver.RunFrames(2);
        Assert.Equal(EstadoAtividade.Contagem, Activities.Estado);
    }

    [Fact]
    public void The_second_run_of_a_time_trial_races_the_ghost_of_the_best_where_it_was_recorded()
    {
        RunScripted("tempo-avenida");
        // Taken before the second run starts, so that the reference is the ghost the second run
        // has to race against.
        var best = _world.Host.GetSystem<RecordesDeAtividades>().Get("tempo-avenida").Fantasma!;
        Assert.True(best.Quantidade > 50);
        Assert.True(Activities.Iniciar("tempo-avenida"));
        // 400 steps of 0.02 s allow 8 s for the countdown to end.
        Assert.True(_world.Driver.RunUntil(() => Activities.Estado == EstadoAtividade.Correndo, 400, 0.02f));
        Assert.Same(best, Activities.FantasmaAtual);
        float worst = 0f;
        int checkedSamples = 0;
        // Ends with the run or with the recording, whichever comes first, because past its
        // duration there are no samples to compare.
        while (Activities.Estado == EstadoAtividade.Correndo && Activities.Tempo < best.Duracao)
        {
            _world.Driver.Step(0.02f);
            float t = Activities.Tempo;
            // The frame that lands on a recorded sample's time (the same fixed steps as the recorded run).
            int i = Nearest(best, t);
            // Between two samples the ghost's place is not a recorded one, so frames further than
            // 0.1 ms from a sample's time are skipped.
            if (Activities.Estado != EstadoAtividade.Correndo || MathF.Abs(t - best.Tempo(i)) > 1e-4f)
                continue;
            Assert.True(Activities.ObjetoFantasma.ActiveInHierarchy);
            worst = MathF.Max(worst, Vector3.Distance(Activities.ObjetoFantasma.Transform.Position, best.Posicao(i)));
            checkedSamples++;
        }
        // Without this count the test would pass with nothing compared, since worst starts at 0.
        Assert.True(checkedSamples > 40, $"{checkedSamples}");
        Assert.True(worst < 0.01f, $"{worst * 100f:F2} cm");
    }

    /// <summary>
    /// Gives the index of the sample closest in time. With samples at 0, 0.1 and 0.2 s, a time of
    /// 0.13 gives 1. On a tie the earlier sample stays, because the comparison is strict.
    /// </summary>
    private static int Nearest(Fantasma g, float t)
    {
        int best = 0;
        for (int i = 1; i < g.Quantidade; i++)
            if (MathF.Abs(g.Tempo(i) - t) < MathF.Abs(g.Tempo(best) - t))
                best = i;
        return best;
    }

    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0f, 0)]
    public void The_sound_meet_scores_the_loudness_of_the_car_system_over_ten_seconds(float amplitude, int stars)
    {
        var music = _world.Host.Find(DriveMusic.SourceName)!.GetComponent<AudioSource>()!;
        // One second of interleaved stereo at 48 kHz, with the same value in both channels. 220 Hz
        // fits a whole number of cycles into that second, so the looped clip has no jump that
        // would disturb the measured level.
        var sine = new float[48000 * 2];
        for (int i = 0; i < sine.Length / 2; i++)
            sine[2 * i] = sine[2 * i + 1] = amplitude * MathF.Sin(i * MathF.Tau * 220f / 48000f);
        _world.Driver.Build(() =>
        {
            music.Clip = AudioClip.Create("seno", sine, 2, 48000);
            music.Loop = true;
            music.Volume = 1f;
            music.Play();
        });
        var auto = AtividadeAutomatica.Engage(_world.Host, "encontro-de-som", dirigir: true);
        var def = AtividadesDaCidade.Instancia.Buscar("encontro-de-som")!;
        // The meet is held at its own start position, so the car is set there with the heading
        // from the definition.
        Place(def.Largada, def.RumoLargada);
        Assert.True(_world.Driver.RunUntil(() => auto.Fim is not null, 3000, 0.02f), "the meet did not finish");
        var r = Activities.Ultimo!.Value.Resultado;
        // A sine of amplitude a reads 100 + 20 log10(a) dB, whatever the muffle or the camera.
        float expected = amplitude > 0f ? 100f + 20f * MathF.Log10(amplitude) : 0f;
        // Amplitude 0.5 gives 100 - 6.02 = 93.98 dB and two stars. Silence is handled apart
        // because its logarithm is minus infinity; it must read 0.
        Assert.InRange(r.Resultado, expected - 1f, expected + 1f);
        Assert.Equal(stars, r.Estrelas);
    }

    [Fact]
    public void Taking_every_coin_pays_the_hunt_once_and_at_once()
    {
        // From a zero balance, the money afterwards is the prize itself.
        DataGame.Result = 0f;
        foreach (var coin in _world.Host.FindScripts<Garagem.World.Moeda>())
        {
            Place(new Vector2(coin.Transform.Position.X, coin.Transform.Position.Z), 0f);
            _world.Driver.RunFrames(3);
        }
        var total = _world.Host.FindScript<Garagem.World.TotalDeMoedas>()!;
        Assert.Equal(total.Total, total.Pegas);
        Assert.Equal(RecordesDeAtividades.PremioCacaMoedas, DataGame.Result);
        _world.Driver.RunFrames(30);
        // The full set stays collected during these 30 frames, so a prize paid per frame instead
        // of once would show here.
        Assert.Equal(RecordesDeAtividades.PremioCacaMoedas, DataGame.Result);
        Assert.True(Activities.Cartao.ActiveSelf);
    }
}
