/*
 * Takes the running game from the drive to the showroom and back, judging the music by the mixer's
 * output as well as by the state of its source. PlayTone puts a looping 700 Hz tone on the drive's
 * music source, ToShowroom changes scene and lets it settle, and Level reads how strong one
 * frequency is in the latest output. Tests that want the music kept turn MusicOutsideCar on before
 * leaving the drive. The last test uses real files, so the playlist has to move on by itself.
 */
using Garagem.Audio;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

/// <summary>"Música fora do carro": the music goes on in the showroom when the player wants it, and stops otherwise.</summary>
public sealed class MusicOutsideCarTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public void Dispose()
    {
        // This state is static and would outlive the world, carrying over into the next test.
        AudioPlayer.ResetStatics();
        _world.Dispose();
    }

    private float Level(float hz)
    {
        // 4800 samples are 0.1 s at 48 kHz. Sound that has just stopped stays in this window until
        // that time has passed, so run enough frames before expecting silence.
        var x = new float[4800];
        _world.Host.GetSystem<AudioSystem>().Mixer.CopyLatest(0, x);
        return (float)EngineSoundTests.Level(x, hz);
    }

    private AudioSource PlayTone()
    {
        var w = _world;
        // The scene's scripts are not there at once; finding this one shows that the drive is up
        // and its music source can be looked up.
        Assert.True(w.Driver.RunUntil(() => w.Host.FindScript<MixagemExterna>() is not null, 30));
        var music = w.Host.Find(DriveMusic.SourceName)!.GetComponent<AudioSource>()!;
        w.Driver.Build(() =>
        {
            music.Clip = TestAudio.SineClip(700f, 1f, 0.5f);
            // Looping keeps the one-second tone from running out, so a later silence can only come
            // from the game stopping it.
            music.Loop = true;
            music.Play();
        });
        w.Driver.RunFrames(5);
        return music;
    }

    private void ToShowroom()
    {
        Scene.Load(GameScenes.Showroom);
        // The scene may not have changed when Load returns, so wait for it before running the
        // settling frames.
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == GameScenes.Showroom, 60));
        _world.Driver.RunFrames(10);
    }

    [Fact]
    public void With_the_setting_off_leaving_the_drive_ends_the_music()
    {
        PlayTone();
        // Proves the tone was audible first; without this the silence checked at the end would
        // show nothing.
        Assert.True(Level(700f) > 0.001f);
        ToShowroom();
        Assert.Null(_world.Host.Find(DriveMusic.SourceName));
        Assert.True(Level(700f) < 1e-4f);
    }

    [Fact]
    public void With_the_setting_on_the_music_plays_on_unmuffled_in_the_showroom_and_stops_when_it_is_turned_off()
    {
        var settings = _world.Host.GetSystem<SettingsHub>().Settings;
        settings.MusicOutsideCar = true;
        var music = PlayTone();
        ToShowroom();
        Assert.True(music.IsPlaying);
        // Gain 1 with cutoff 0 is the neutral placement: nothing of the muffling heard outside the
        // car may stay on the source.
        Assert.Equal((1f, 0f), (music.PlacementGain, music.PlacementCutoffHz));
        Assert.True(Level(700f) > 0.01f, $"level {Level(700f)} volume {music.Volume} bus {_world.Host.GetSystem<AudioSystem>().GetBusVolume(AudioBus.Music)}");

        settings.MusicOutsideCar = false;
        _world.Driver.RunFrames(20); // past the 0.1 s the level is read over
        Assert.Null(_world.Host.Find(DriveMusic.SourceName));
        Assert.True(Level(700f) < 1e-4f);
    }

    [Fact]
    public void The_next_drive_takes_the_kept_music_back_still_playing()
    {
        _world.Host.GetSystem<SettingsHub>().Settings.MusicOutsideCar = true;
        var music = PlayTone();
        ToShowroom();
        Scene.Load(GameScenes.Drive);
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == GameScenes.Drive && _world.Host.FindScript<MixagemExterna>() is not null, 60));
        _world.Driver.RunFrames(3);
        // Compares references: the new drive must adopt the kept source, not make another under
        // the same name.
        Assert.Same(music, _world.Host.Find(DriveMusic.SourceName)!.GetComponent<AudioSource>());
        Assert.True(music.IsPlaying);
    }

    // Away from the car nothing moved the list on: the music stopped at the end of the track playing.
    [Fact]
    public void Away_from_the_car_the_list_moves_on_skipping_a_gone_file_and_ends_as_its_repeat_mode_says()
    {
        var w = _world;
        Assert.True(w.Driver.RunUntil(() => w.Host.FindScript<ListaDeMusicas>() is not null, 30));
        w.Driver.RunFrames(2); // past the panel's first frame, which puts the list's track on the player unplayed
        var list = w.Host.FindScript<ListaDeMusicas>()!;
        string folder = Path.Combine(w.DataDirectory, "musicas");
        // Each track has its own frequency, so Level can tell which one is sounding. The first
        // lasts 2 s so that it is still playing once the showroom is up.
        string first = TestAudio.WriteWav(folder, "1.wav", 500f, 2f);
        string gone = TestAudio.WriteWav(folder, "2.wav", 900f, 1f);
        string last = TestAudio.WriteWav(folder, "3.wav", 1300f, 1f);
        list.Lista.Repeat = RepeatMode.Desligado;
        list.Adicionar(new[] { first, gone, last });
        var music = w.Host.Find(DriveMusic.SourceName)!.GetComponent<AudioSource>()!;
        Assert.True(w.Driver.RunUntil(() => music.IsPlaying, 120));
        // Deleted only after the list has accepted it, so the loss is found when its turn comes.
        File.Delete(gone);
        w.Host.GetSystem<SettingsHub>().Settings.MusicOutsideCar = true;
        ToShowroom();
        Assert.True(Level(500f) > 0.01f, "the first track plays on in the showroom");

        Assert.True(w.Driver.RunUntil(() => Level(1300f) > 0.01f, 300), "the third track follows the first");
        // Read from the host's system, which lives on in the showroom, where the drive's panel is
        // not relied on.
        var playlist = w.Host.GetSystem<MusicList>().List;
        Assert.Equal(new[] { first, last }, playlist.Paths);
        // The third track was at index 2 and moves to 1 when the missing one is taken out.
        Assert.Equal(1, playlist.Current);
        Assert.Contains(w.Host.Log.Lines, l => l.Text.Contains(MusicaForaDoCarro.PuladoPrefixo + gone, StringComparison.Ordinal));

        // The list has ended (repeat off): the music stops there and stays stopped.
        Assert.True(w.Driver.RunUntil(() => !music.IsPlaying, 200));
        // The extra frames would expose a list that starts again after stopping.
        w.Driver.RunFrames(30);
        Assert.False(music.IsPlaying);
        Assert.True(Level(1300f) < 1e-4f && Level(500f) < 1e-4f);

        // The next drive shows where the list stands.
        Scene.Load(GameScenes.Drive);
        Assert.True(w.Driver.RunUntil(() => Scene.Active == GameScenes.Drive && w.Host.FindScript<ListaDeMusicas>() is not null, 60));
        w.Driver.RunFrames(3);
        // The panel counts from one, so index 1 of two tracks shows as 2/2.
        Assert.StartsWith("2/2", w.Host.Find("NomeArquivo")!.GetComponent<Garagem.Platform.Ui.Label>()!.Text, StringComparison.Ordinal);
    }
}
