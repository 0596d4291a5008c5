/*
 * Exercises the LOAD loading screen in a test world with real threads, in its fixed-wait mode and
 * its follow-the-loader mode. The constructor registers the scenes and enters "Tela"; a test then
 * puts a loader there with AddLoader, steps frames, and compares Scene.Active, the label and the
 * bar. The scene "Pesada" loads for as long as the test wants: it keeps reporting _reported until
 * _step is set. Dispose sets _step too, before it takes the world down.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.World;

public sealed class LoadTests : IDisposable
{
    // Real threads: the heavy scene reports progress while the test watches from the main thread.
    private readonly TestWorld _world = TestWorld.Empty(realThreads: true);
    /// <summary>
    /// Starts closed and stays open once set, so setting it again in Dispose after a test has done
    /// so is harmless.
    /// </summary>
    private readonly ManualResetEventSlim _step = new(false);
    /// <summary>
    /// Written by the test and read by the load callback on another thread; volatile makes a new
    /// value visible there without a lock.
    /// </summary>
    private volatile float _reported;

    public LoadTests()
    {
        _world.Host.Scenes.Register(new SceneDefinition("Proxima", h => new SceneObject(h, "proxima")));
        // Wait(5) returns false after 5 ms without a signal, so the loop repeats the current value
        // at about that pace.
        _world.Host.Scenes.Register(new SceneDefinition("Pesada", h => new SceneObject(h, "pesada"), report =>
        {
            // Reports what the test sets, until the test lets it finish.
            while (!_step.Wait(5))
                report(_reported);
        }));
        _world.Host.Scenes.Register(new SceneDefinition("Tela", h => { }));
        _world.Host.LoadScene("Tela");
    }

    public void Dispose()
    {
        // A test that fails before it sets _step would otherwise leave the load callback looping
        // while the world is being disposed.
        _step.Set();
        _world.Dispose();
    }

    /// <summary>
    /// Without withUi the returned Text and Bar are null in spite of their types, so such callers
    /// must ignore them. The seconds matter only to the fixed wait.
    /// </summary>
    private (LOAD Load, Label Text, Image Bar) AddLoader(TipoCarreg mode, string scene, bool withUi = true, float seconds = 5f)
    {
        Label text = null!;
        Image bar = null!;
        var load = _world.Add<LOAD>("Carregador", l =>
        {
            l.cenaACarregar = scene;
            l.TipoDeCarregamento = mode;
            l.TempoFixoSeg = seconds;
            if (withUi)
            {
                text = new SceneObject(_world.Host, "Texto").AddComponent<Label>();
                text.Text = "Carregando…";
                bar = new SceneObject(_world.Host, "Barra").AddComponent<Image>();
                l.TextoProgresso = text;
                l.barraDeCarregamento = bar;
            }
        });
        return (load, text, bar);
    }

    [Fact]
    public void Fixed_wait_follows_the_game_clock_in_whole_per_cent_and_changes_scene_after_the_wait()
    {
        var (load, text, bar) = AddLoader(TipoCarreg.TempoFixo, "Proxima");
        for (int frame = 1; frame <= 49; frame++)
        {
            _world.Host.Step(0.1f);
            // The cast truncates: a clock a hair under 2 s gives 39, not 40. Reading the clock
            // instead of multiplying frames by 0.1 keeps the same rounding error on both sides.
            int expected = (int)(Math.Clamp(Clock.GameSeconds / 5f, 0f, 1f) * 100f);
            Assert.Equal(expected, load.Progresso);
            Assert.Equal($"Carregando… {expected}%", text.Text);
            Assert.Equal(expected / 100f, bar.FillAmount, 5);
            Assert.Equal(ImageType.Filled, bar.Type);
            Assert.Equal("Tela", Scene.Active);
            if (frame == 25)
                Assert.Equal("Carregando… 50%", text.Text);
        }
        // The loop stopped at 4.9 s; these two frames carry the clock past 5 s.
        _world.Driver.RunFrames(2, 0.1f);
        Assert.Equal("Proxima", Scene.Active);
    }

    [Fact]
    public void A_fixed_wait_shown_late_reads_full_at_once_but_still_waits_the_whole_time()
    {
        _world.Driver.RunFrames(100, 0.1f); // 10 s of game time before the loading screen appears
        // The percentage comes from the game clock itself, so 10 s over 2 s clamps to 100, while
        // the wait counts from the loader's own start: 1.9 s after 19 frames is too early, 2.2 s
        // is enough.
        var (_, text, bar) = AddLoader(TipoCarreg.TempoFixo, "Proxima", seconds: 2f);
        _world.Host.Step(0.1f);
        Assert.Equal("Carregando… 100%", text.Text);
        Assert.Equal(1f, bar.FillAmount);
        _world.Driver.RunFrames(18, 0.1f);
        Assert.Equal("Tela", Scene.Active);
        _world.Driver.RunFrames(3, 0.1f);
        Assert.Equal("Proxima", Scene.Active);
    }

    [Fact]
    public void Loader_mode_shows_the_loader_fraction_truncated_and_ends_with_the_load()
    {
        _reported = 0.5f;
        var (load, text, _) = AddLoader(TipoCarreg.Carregamento, "Pesada");
        // The loader scales the reported fraction by 0.9, so 0.5 shows as 45. The report comes
        // from another thread, hence a wait in real time.
        Assert.True(_world.Driver.RunUntilReal(() => load.Progresso == 45, TimeSpan.FromSeconds(10)));
        _world.Host.Step(0.016f);
        Assert.Equal("Carregando… 45%", text.Text);

        // 0.999 becomes 0.8991, which shows as 89; rounding would give 90.
        _reported = 0.999f;
        Assert.True(_world.Driver.RunUntilReal(() => text.Text == "Carregando… 89%", TimeSpan.FromSeconds(10)));
        _step.Set();
        Assert.True(_world.Driver.RunUntilReal(() => Scene.Active == "Pesada", TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Loader_mode_with_a_minimum_keeps_a_scene_that_is_ready_at_once_behind_the_screen_that_long_then_swaps()
    {
        var (load, text, _) = AddLoader(TipoCarreg.Carregamento, "Proxima");
        load.TempoMinimoSeg = 0.3f;
        _world.Driver.RunFrames(5, 0.05f); // the screen came up at 0.05 s; 0.25 s now
        Assert.Equal("Tela", Scene.Active);
        Assert.Equal("Carregando… 90%", text.Text);
        // The 0.3 s minimum ends at 0.35 s, and eight frames reach 0.40 s.
        _world.Driver.RunFrames(3, 0.05f);
        Assert.Equal("Proxima", Scene.Active);
    }

    [Fact]
    public void An_unknown_mode_loads_nothing_and_shows_zero()
    {
        var (_, text, bar) = AddLoader((TipoCarreg)7, "Proxima");
        // 20 s is four times the default fixed wait, so a mode wrongly handled as TempoFixo would
        // have changed scene by now.
        _world.Driver.RunFrames(400, 0.05f);
        Assert.Equal("Tela", Scene.Active);
        Assert.Equal("Carregando… 0%", text.Text);
        Assert.Equal(0f, bar.FillAmount);
    }

    [Theory]
    [InlineData(TipoCarreg.TempoFixo)]
    [InlineData(TipoCarreg.Carregamento)]
    public void The_load_happens_without_a_label_or_a_bar(TipoCarreg mode)
    {
        AddLoader(mode, "Proxima", withUi: false, seconds: 1f);
        Assert.True(_world.Driver.RunUntilReal(() => Scene.Active == "Proxima", TimeSpan.FromSeconds(10), 0.1f));
    }

    [Fact]
    public void Text_written_by_anything_else_is_overwritten_and_only_the_first_frame_text_is_the_prefix()
    {
        var (_, text, _) = AddLoader(TipoCarreg.TempoFixo, "Proxima");
        _world.Host.Step(0.5f);
        text.Text = "outra coisa";
        _world.Host.Step(0.5f);
        // The prefix was taken in the first frame; reading the label again would give "outra coisa
        // 20%".
        Assert.Equal("Carregando… 20%", text.Text);
    }

    [Fact]
    public void An_empty_label_yields_the_space_the_number_and_the_sign()
    {
        var (_, text, _) = AddLoader(TipoCarreg.TempoFixo, "Proxima");
        text.Text = "";
        _world.Host.Step(1f);
        Assert.Equal(" 20%", text.Text);
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_the_loading_screen_stays()
    {
        var (load, text, _) = AddLoader(TipoCarreg.Carregamento, "NaoExiste");
        _world.Driver.RunFrames(5);
        Assert.Equal("Tela", Scene.Active);
        Assert.Equal("Carregando… 0%", text.Text);
        Assert.True(_world.Host.Log.Contains(LogLevel.Error, "NaoExiste"));
        // No routine may remain, which shows that the loader gave up and is not still waiting for
        // a scene that cannot come.
        Assert.Equal(0, _world.Host.Routines.Count);
        Assert.Equal(0, load.Progresso);
    }
}
