/*
 * Checks the playlist at two levels. Most tests work on a bare Playlist filled with made-up paths
 * by Of and walked by Play, with no game running. One test runs the drive scene with short WAV
 * files, goes through the panel's controls and then restarts the game to see what was kept. The
 * last checks how a track's name is read, using an MP3 tag that Id3 builds byte by byte.
 */
using Garagem.Audio;
using Garagem.Platform.Services;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Audio;

/// <summary>The playlist: its order, shuffle, repeat, a missing file, and the list kept across drives and restarts.</summary>
public sealed class PlaylistTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that need no game, which is why Dispose has to allow for null.
    /// </summary>
    private TestWorld? _world;

    public void Dispose()
    {
        AudioPlayer.ResetStatics();
        _world?.Dispose();
    }

    /// <summary>
    /// The paths name no real files, as the order is worked out without opening them. A seeded
    /// Random makes a shuffled order repeatable.
    /// </summary>
    private static Playlist Of(int n, Random? random = null)
    {
        var list = new Playlist(random);
        list.Add(Enumerable.Range(0, n).Select(i => $"/m/{i}.mp3"));
        return list;
    }

    /// <summary>
    /// Returns steps + 1 entries: the current track, then the result of each Next, with -1 where
    /// Next gives null because the list has ended.
    /// </summary>
    private static List<int> Play(Playlist list, int steps, bool ended = true)
    {
        var seen = new List<int> { list.Current };
        for (int i = 0; i < steps; i++)
            seen.Add(list.Next(ended) ?? -1);
        return seen;
    }

    /// <summary>
    /// Each row has one entry more than the three tracks, so the last shows what follows the end:
    /// -1 stops, 0 wraps round, and Uma has never left track 0.
    /// </summary>
    public static TheoryData<RepeatMode, int[]> RepeatModes => new()
    {
        { RepeatMode.Desligado, new[] { 0, 1, 2, -1 } },
        { RepeatMode.Todas, new[] { 0, 1, 2, 0 } },
        { RepeatMode.Uma, new[] { 0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(RepeatModes))]
    public void Tracks_play_in_order_and_the_end_of_the_list_follows_the_repeat_mode(RepeatMode mode, int[] expected)
    {
        var list = Of(3);
        list.Repeat = mode;
        Assert.Equal(expected, Play(list, 3));
    }

    [Fact]
    public void Next_pressed_by_the_player_moves_on_even_on_repeat_one_and_previous_stops_at_the_first()
    {
        var list = Of(3);
        list.Repeat = RepeatMode.Uma;
        // With ended true, Uma would give 0 again; false stands for a press of the button and must
        // move on.
        Assert.Equal(1, list.Next(ended: false));
        Assert.Equal(0, list.Previous());
        Assert.Equal(0, list.Previous());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Shuffle_plays_every_track_once_before_any_again_and_a_round_never_repeats_its_last(int seed)
    {
        var list = Of(12, new Random(seed));
        // Selected before shuffle is turned on, because shuffling must keep the current track and
        // open the round with it.
        list.Select(5);
        list.Shuffle = true;
        Assert.Equal(5, list.Current);
        var round = Play(list, 11);
        Assert.Equal(Enumerable.Range(0, 12), round.Order());
        // This step crosses into the next round. Repeat is left at its default, which must carry
        // on past the end, since a null here would throw.
        int second = list.Next(ended: true)!.Value;
        Assert.NotEqual(round[^1], second);
        var next = new List<int> { second };
        // Play starts by listing the current track, which is already in the list as second, so
        // that entry is skipped: 1 + 11 = 12.
        next.AddRange(Play(list, 11).Skip(1));
        Assert.Equal(Enumerable.Range(0, 12), next.Order());
    }

    [Fact]
    public void A_removed_track_gives_way_to_the_one_after_it()
    {
        var list = Of(4);
        list.Select(1);
        list.Remove(1);
        Assert.Equal(new[] { "/m/0.mp3", "/m/2.mp3", "/m/3.mp3" }, list.Paths);
        // The following track slides into index 1, so Next must return 1. Simply adding one would
        // skip 2.mp3 and play 3.mp3.
        Assert.Equal("/m/2.mp3", list.Paths[list.Next(ended: false)!.Value]);
    }

    /// <summary>
    /// The tracks last a quarter of a second, so each can end by itself within the waits. Their
    /// numbered names sort in array order, which the comparison with the folder's list relies on.
    /// </summary>
    private static string[] Tracks(string folder, int n)
    {
        var paths = new string[n];
        for (int i = 0; i < n; i++)
            paths[i] = TestAudio.WriteWav(folder, $"faixa{i}.wav", 300f + 100f * i, 0.25f);
        return paths;
    }

    [Fact]
    public void A_folder_builds_the_list_the_next_track_starts_at_the_end_and_a_gone_file_is_skipped_with_a_line()
    {
        _world = TestWorld.Game(GameScenes.Drive);
        var w = _world;
        Assert.True(w.Driver.RunUntil(() => w.Host.FindScript<ListaDeMusicas>() is not null, 30));
        string folder = Path.Combine(w.DataDirectory, "musicas");
        var tracks = Tracks(folder, 3);
        var lista = w.Host.FindScript<ListaDeMusicas>()!;
        var position = w.Control<Label>("NomeArquivo");

        // The click must come first, since it opens the request that Choose then answers.
        w.Click("PastaMusicas");
        ((ScriptedFilePicker)w.Host.Services.FilePicker).Choose(folder);
        Assert.Equal(tracks, lista.Lista.Paths);
        Assert.True(w.Driver.RunUntil(() => w.Host.Find(DriveMusic.SourceName)!.GetComponent<Garagem.Platform.Audio.AudioSource>()!.IsPlaying, 60));
        // Gives the panel a frame to show the track that has just started.
        w.Driver.RunFrames(1);
        Assert.Equal("1/3 · faixa0.wav", position.Text);

        File.Delete(tracks[1]);
        // The first ends by itself: the second is gone, so the third plays and the panel says why.
        Assert.True(w.Driver.RunUntil(() => position.Text.StartsWith("2/2", StringComparison.Ordinal), 120));
        Assert.Equal("2/2 · faixa2.wav", position.Text);
        Assert.Equal(ListaDeMusicas.PuladoPrefixo + "faixa1.wav", w.Control<Label>("AvisoLista").Text);
        Assert.Equal(new[] { tracks[0], tracks[2] }, lista.Lista.Paths);

        // Shuffle and repeat are kept with the list and its place, across a restart of the game.
        w.Click("Aleatorio");
        w.Click("Repetir");
        var host = w.Restart();
        // Taken from the host that Restart returns, so it shows what was loaded again, not what
        // the earlier run still held.
        var list = host.GetSystem<MusicList>().List;
        Assert.Equal(new[] { tracks[0], tracks[2] }, list.Paths);
        Assert.Equal(tracks[2], list.CurrentPath);
        Assert.True(list.Shuffle);
        Assert.Equal(RepeatMode.Uma, list.Repeat);
    }

    [Fact]
    public void Tags_name_the_track_where_the_file_has_them_and_the_file_name_otherwise()
    {
        string folder = Path.Combine(Path.GetTempPath(), "garagem-tags-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string plain = TestAudio.WriteWav(folder, "sem tags.wav", 440f, 0.1f);
            Assert.Equal("sem tags.wav", ListaDeMusicas.TrackName(plain));
            // An ID3v2.3 tag with a title (Latin-1) and an artist (UTF-16 with a BOM) before the audio.
            string mp3 = Path.Combine(folder, "faixa.mp3");
            File.WriteAllBytes(mp3, Id3("TIT2", 0, System.Text.Encoding.Latin1.GetBytes("Canção"),
                "TPE1", 1, System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes("Banda")).ToArray()));
            Assert.Equal("Banda – Canção", ListaDeMusicas.TrackName(mp3));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Builds an ID3v2.3 tag from two text frames. The encoding byte is 0 for Latin-1 and 1 for
    /// UTF-16 with a BOM, and must match how the text bytes were made.
    /// </summary>
    private static byte[] Id3(string id1, byte enc1, byte[] text1, string id2, byte enc2, byte[] text2)
    {
        var frames = new List<byte>();
        foreach (var (id, enc, text) in new[] { (id1, enc1, text1), (id2, enc2, text2) })
        {
            frames.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            // The frame's length counts the encoding byte too: "Canção" is 6 Latin-1 bytes, so 7
            // is written.
            int len = text.Length + 1;
            frames.AddRange(new[] { (byte)(len >> 24), (byte)(len >> 16), (byte)(len >> 8), (byte)len, (byte)0, (byte)0, enc });
            frames.AddRange(text);
        }
        // The tag's size leaves out its own 10-byte header and is stored with 7 bits in each byte,
        // unlike the plain big-endian frame lengths. A size of 200 would be written as 0, 0, 1,
        // 72.
        int size = frames.Count;
        var head = new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0,
            (byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F) };
        return head.Concat(frames).Concat(new byte[64]).ToArray();
    }
}
