using Garagem.Platform;
using Garagem.Platform.Services;
using Garagem.Platform.Ui;

namespace Garagem.Audio;

/// <summary>
/// The playlist beside the design's "Abrir…": "Pasta…" adds a folder's audio files, "Adicionar…" every picked file;
/// the previous and next buttons, shuffle and repeat step it, and the next track starts when one ends. The panel
/// shows "3/12 · nome"; a file that is gone is skipped with a line saying so. The list lives in <see cref="MusicList"/>,
/// so it and its place survive leaving the drive and restarting the game.
/// </summary>
public sealed class ListaDeMusicas : Script
{
    public const string PastaTitulo = "Escolher uma pasta de músicas";
    public const string AdicionarTitulo = "Adicionar músicas à lista";
    public const string PuladoPrefixo = "Arquivo não encontrado, pulado: ";

    /// <summary>Extensions a folder's tracks are taken by.</summary>
    public static readonly string[] Extensoes = { ".mp3", ".ogg", ".wav", ".flac" };

    public AudioPlayer Player = null!;
    public Label Posicao = null!;
    public Label Aviso = null!;
    public Button Aleatorio = null!;
    public Button Repetir = null!;

    private MusicList _store = null!;
    private int _skips;
    private string? _shownPath;
    private int _shownIndex = -1, _shownCount = -1;
    private string _shownText = "";

    public Playlist Lista => _store.List;

    protected override void OnCreated()
    {
        _store = Owner.Host.GetSystem<MusicList>();
        Player.FaixaTerminou += OnTrackEnded;
    }

    protected override void OnFirstFrame()
    {
        // Back in the drive (or a new run): the list's track is on the player, ready for ▶.
        if (!Player.AudioLoaded && Lista.CurrentPath is { } path)
            Player.TocarArquivo(path, tocar: false, falhou: r => Skip(path, tocar: false));
    }

    protected override void OnFrame()
    {
        var list = Lista;
        // Made again only when the track or the list changes: the tags are read from the file.
        if (list.CurrentPath is { } path && (path != _shownPath || list.Current != _shownIndex || list.Count != _shownCount))
        {
            _shownPath = path;
            _shownIndex = list.Current;
            _shownCount = list.Count;
            _shownText = $"{list.Current + 1}/{list.Count} · {TrackName(path)}";
        }
        // Every frame: the player writes the bare file name when a load completes.
        if (list.CurrentPath is not null)
            Posicao.Text = _shownText;
        Aleatorio.Caption = list.Shuffle ? "Aleatório" : "Em ordem";
        Repetir.Caption = list.Repeat switch { RepeatMode.Todas => "Rep. todas", RepeatMode.Uma => "Rep. uma", _ => "Rep. não" };
    }

    /// <summary>The name a track is shown by: its tags' artist and title where present, else the file name.</summary>
    public static string TrackName(string path)
    {
        var tags = TrackTags.Read(path);
        string name = tags is { } t ? (t.Artist.Length > 0 ? t.Artist + " – " + t.Title : t.Title) : AudioPlayer.NomeParaMostrar(path);
        return name.Length <= AudioPlayer.NomeMaximo ? name : name[..(AudioPlayer.NomeMaximo - 1)] + "…";
    }

    public void EscolherPasta() => Pick(PastaTitulo, multiple: false);

    public void AdicionarArquivos() => Pick(AdicionarTitulo, multiple: true);

    public void Proxima() => Go(Lista.Next(ended: false), tocar: true);

    public void Anterior() => Go(Lista.Previous(), tocar: true);

    public void TrocarAleatorio()
    {
        Lista.Shuffle = !Lista.Shuffle;
        _store.Save();
    }

    public void TrocarRepetir()
    {
        Lista.Repeat = (RepeatMode)(((int)Lista.Repeat + 1) % 3);
        _store.Save();
    }

    /// <summary>Adds picked entries: files as they are, folders by their audio files in name order.</summary>
    public void Adicionar(IReadOnlyList<string> entries)
    {
        var paths = new List<string>();
        foreach (var e in entries)
        {
            if (Directory.Exists(e))
            {
                var files = new List<string>();
                foreach (var f in Directory.EnumerateFiles(e))
                {
                    if (Array.IndexOf(Extensoes, Path.GetExtension(f).ToLowerInvariant()) >= 0)
                        files.Add(f);
                }
                files.Sort(StringComparer.OrdinalIgnoreCase);
                paths.AddRange(files);
            }
            else if (File.Exists(e))
                paths.Add(e);
        }
        if (paths.Count == 0)
        {
            Aviso.Text = "Nenhuma música encontrada.";
            return;
        }
        bool wasEmpty = Lista.Count == 0;
        Lista.Add(paths);
        _store.Save();
        Aviso.Text = "";
        // The first tracks of a new list start at once; added to a list that plays, they wait their turn.
        if (wasEmpty)
            Go(Lista.Current, tocar: true);
    }

    private void Pick(string title, bool multiple)
    {
        Owner.Host.Services.FilePicker.Show(new FilePickerRequest
        {
            Title = title,
            SubmitText = AudioPlayer.SubmitText,
            Filters = new[] { new FileFilter("Músicas", Extensoes) },
            ShowAllFilesFilter = true,
            ExcludedExtensions = AudioPlayer.ExcludedExtensions,
            FilesAndFolders = true,
            AllowMultiple = multiple,
        }, Adicionar, static () => { });
    }

    private void OnTrackEnded()
    {
        _skips = 0;
        Go(Lista.Next(ended: true), tocar: true);
    }

    private void Go(int? index, bool tocar)
    {
        _store.Save();
        if (index is not int i || i < 0)
            return;
        string path = Lista.Paths[i];
        Player.TocarArquivo(path, tocar, falhou: _ => Skip(path, tocar));
    }

    // A track that is gone leaves the list with a line on the panel; the next one is tried, once round at most.
    private void Skip(string path, bool tocar)
    {
        Aviso.Text = PuladoPrefixo + AudioPlayer.NomeParaMostrar(path);
        int index = -1;
        for (int i = 0; i < Lista.Count; i++)
        {
            if (Lista.Paths[i] == path)
                index = i;
        }
        if (index < 0 || File.Exists(path))
            return; // not gone: it would not decode; leave it for the player to try again
        Lista.Remove(index);
        _store.Save();
        if (++_skips > Lista.Count || Lista.Count == 0)
            return;
        Go(Lista.Next(ended: false), tocar);
    }
}
