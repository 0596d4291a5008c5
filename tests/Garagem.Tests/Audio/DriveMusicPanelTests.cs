/*
 * Plays the driving scene's music panel through its own buttons in a headless game world and
 * checks what the player would see and hear. The constructor waits for the drive scene, and Load
 * takes a WAV file through the scripted picker until the player script reports it loaded. The
 * tests then read the labels, the two buttons and the audio source. Controls are looked up by name
 * at each use, so the same helpers still work after the scene has been left and entered again.
 */
using Garagem.Audio;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Services;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

/// <summary>The music panel of the driving scene, as the player meets it: the scene's own source and buttons.</summary>
public sealed class DriveMusicPanelTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public DriveMusicPanelTests() => Assert.True(_world.Driver.RunUntil(() => Scene.Active == GameScenes.Drive, 50));

    public void Dispose() => _world.Dispose();

    private ScriptedFilePicker Picker => (ScriptedFilePicker)_world.Host.Services.FilePicker;

    private Button PlayButton => _world.Control<Button>("Play");

    private Button PauseButton => _world.Control<Button>("Pause");

    /// <summary>
    /// Needs the drive scene active. It returns only once the player holds this very path, so a
    /// track loaded earlier cannot satisfy the wait.
    /// </summary>
    private void Load(string path)
    {
        // Read before the click, because the wait below looks for a count above this one; choosing
        // a path before the picker has opened would answer no request.
        int opened = Picker.OpenCount;
        _world.Click("AbrirMusica");
        Assert.True(_world.Driver.RunUntil(() => Picker.OpenCount > opened, 10));
        Picker.Choose(new[] { path });
        var player = _world.Host.FindScript<AudioPlayer>()!;
        Assert.True(_world.Driver.RunUntil(() => player.AudioLoaded && player.AudioFilePath == path, 60), "the track never loaded");
        _world.Driver.Step();
    }

    [Fact]
    public void A_track_played_to_its_end_leaves_play_usable_and_play_starts_it_again()
    {
        // The source stopping by itself left ▶ greyed and Pausa lit: the player had to press Pausa before ▶.
        Load(TestAudio.WriteWav(_world.DataDirectory, "curta.wav", 440, 1f));
        _world.Click("Play");
        var source = _world.Host.Find(DriveMusic.SourceName)!.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.False(PlayButton.Interactable);

        // The track ends by playing out, with no click on Pausa, so the panel itself has to notice
        // that the source stopped.
        Assert.True(_world.Driver.RunUntil(() => !source.IsPlaying, 150), "a one-second track never ended");
        _world.Driver.Step();
        Assert.Equal(AudioPlayer.StatusPaused, _world.Control<Label>("Status").Text);
        Assert.True(PlayButton.Interactable);
        Assert.False(PauseButton.Interactable);

        _world.Click("Play");
        Assert.True(source.IsPlaying);
        _world.Driver.Step();
        Assert.Equal(AudioPlayer.StatusPlaying, _world.Control<Label>("Status").Text);
    }

    [Fact]
    public void The_panel_names_the_loaded_file_and_keeps_the_track_after_leaving_the_drive()
    {
        // The name was never shown, and leaving the drive forgot the track.
        string path = TestAudio.WriteWav(_world.DataDirectory, "minha faixa favorita do verão de dois mil e vinte.wav", 220, 2f);
        Load(path);
        // The file name has 53 characters. The ellipsis counts as one of the NomeMaximo
        // characters, so the cut name and its mark together fill the limit exactly.
        string shown = _world.Control<Label>("NomeArquivo").Text;
        Assert.StartsWith("minha faixa favorita", shown);
        Assert.EndsWith("…", shown);
        Assert.Equal(AudioPlayer.NomeMaximo, shown.Length);

        Scene.Load(GameScenes.Showroom);
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == GameScenes.Showroom, 50));
        Scene.Load(GameScenes.Drive);
        Assert.True(_world.Driver.RunUntil(() => Scene.Active == GameScenes.Drive, 50));
        _world.Driver.Step();

        Assert.Equal(shown, _world.Control<Label>("NomeArquivo").Text);
        Assert.Equal(AudioPlayer.StatusPaused, _world.Control<Label>("Status").Text);
        Assert.True(PlayButton.Interactable);
        // No second Load happens here: the track kept across the scene change must be playable as
        // it stands, not just named on the label.
        _world.Click("Play");
        Assert.True(_world.Host.Find(DriveMusic.SourceName)!.GetComponent<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// A trailing slash must not give an empty name: "/músicas/pasta/" shows its last folder,
    /// "pasta".
    /// </summary>
    [Theory]
    [InlineData("/músicas/curta.mp3", "curta.mp3")]
    [InlineData("/músicas/pasta/", "pasta")]
    public void The_shown_name_has_no_folders(string path, string expected)
    {
        Assert.Equal(expected, AudioPlayer.NomeParaMostrar(path));
    }
}
