using System.Collections;
using Garagem.Platform;
using Garagem.Platform.Audio;
using Garagem.Platform.Files;
using Garagem.Platform.Services;
using Garagem.Platform.Services.Picker;
using Garagem.Platform.Ui;

namespace Garagem.Audio;

/// <summary>
/// The in-car music player: the player picks a file, it is copied into the cache folder, decoded by its content
/// (whatever its name says) and put on the audio source; play and pause swap which button is usable, and the status
/// line says what is going on.
/// </summary>
/// <remarks>
/// A load that fails in any way (not audio, empty, damaged, missing, too large, not a regular file) writes one error
/// line and changes nothing. A newer pick (or playlist track) supersedes a load still being copied or opened: the older
/// copy is cancelled and never reaches the cache file, and its result is dropped, so a load that cannot finish never
/// blocks the next.
/// </remarks>
public sealed class AudioPlayer : Script
{
    public const string StatusNothing = "Nenhum arquivo de áudio carregado";
    public const string StatusPlaying = "Reproduzindo";
    public const string StatusPaused = "Pausado";
    public const string StatusLoaded = "Carregado";
    public const string LoadedLog = "Audio clip carregado com sucesso!";
    public const string NotFoundPrefix = "Arquivo de áudio não encontrado: ";
    public const string LoadErrorPrefix = "Erro ao carregar o arquivo de áudio: ";
    public const string Title = "Carregar Arquivos e Pastas";
    public const string SubmitText = "Selecionar";
    public const string FilterName = "Arquivos de áudio MP3";
    public const string CacheFileName = "music.mp3";

    public static readonly string[] ExcludedExtensions = { ".lnk", ".tmp", ".zip", ".rar", ".exe" };

    public AudioSource audioSource = null!;
    public Label statusText = null!;
    public Button playButton = null!;
    public Button pauseButton = null!;
    public Button abrirMusica = null!;

    /// <summary>Shows the name of the loaded file; optional.</summary>
    public Label? nomeArquivo;

    // The last track loaded in this run: the drive is left and entered again with it still on the player.
    private static AudioClip? s_faixa;
    private static string s_nomeFaixa = "";

    private string audioFilePath = "";
    private bool audioLoaded;
    private int _loadGeneration;
    private CacheCopy? _pendingCopy;
    private bool _loadPending;
    private bool _querTocar;

    /// <summary>Told when a track that was playing reaches its end by itself (not on a pause); the playlist moves on.</summary>
    public event Action? FaixaTerminou;

    /// <summary>True while a load is on its way.</summary>
    public bool Carregando => _loadPending;

    /// <summary>Path of the last entry picked.</summary>
    public string AudioFilePath => audioFilePath;

    public bool AudioLoaded => audioLoaded;

    /// <summary>Longest file name shown whole on the panel; longer ones are cut with "…".</summary>
    public const int NomeMaximo = 34;

    /// <summary>Forgets the track kept for the run (a new run starts with none).</summary>
    public static void ResetStatics()
    {
        s_faixa = null;
        s_nomeFaixa = "";
    }

    protected override void OnCreated()
    {
        playButton.OnClick.AddListener(OnPlayButtonClicked);
        pauseButton.OnClick.AddListener(OnPauseButtonClicked);
        if (s_faixa is not null)
        {
            audioSource.Clip = s_faixa;
            audioLoaded = true;
            // Still playing when the music was kept outside the car: the buttons say so.
            bool playing = audioSource.IsPlaying;
            playButton.Interactable = !playing;
            pauseButton.Interactable = playing;
            _querTocar = playing;
        }
        if (nomeArquivo is not null)
            nomeArquivo.Text = s_nomeFaixa;
    }

    protected override void OnFrame()
    {
        if (audioLoaded)
        {
            bool playing = audioSource.IsPlaying;
            statusText.Text = playing ? StatusPlaying : StatusPaused;
            // The source also stops by itself at the end of the track: then the buttons show the paused state, or
            // the player would face a greyed ▶ and have to press Pausa first.
            if (!playing && !playButton.Interactable)
            {
                playButton.Interactable = true;
                pauseButton.Interactable = false;
            }
            if (!playing && _querTocar)
            {
                _querTocar = false;
                FaixaTerminou?.Invoke();
            }
        }
        else
            statusText.Text = StatusNothing;
    }

    /// <summary>Keeps a track put on the music source away from the player (the playlist outside the car) for the next drive.</summary>
    public static void LembrarFaixa(AudioClip clip, string path)
    {
        s_faixa = clip;
        s_nomeFaixa = NomeParaMostrar(path);
    }

    /// <summary>The file name as the panel shows it: without folders, cut to <see cref="NomeMaximo"/> characters.</summary>
    public static string NomeParaMostrar(string path)
    {
        string name = Path.GetFileName(path.TrimEnd('/', '\\'));
        return name.Length <= NomeMaximo ? name : name[..(NomeMaximo - 1)] + "…";
    }

    public void OnLoadButtonClicked() => StartRoutine(AbrirSeletor());

    public void abirMusicabotao()
    {
        StartRoutine(AbrirSeletor());
        abrirMusica.Interactable = true;
    }

    private void OnPlayButtonClicked()
    {
        if (!audioLoaded)
            return;
        playButton.Interactable = false;
        pauseButton.Interactable = true;
        audioSource.Play();
        _querTocar = true;
    }

    private void OnPauseButtonClicked()
    {
        if (!audioLoaded)
            return;
        playButton.Interactable = true;
        pauseButton.Interactable = false;
        audioSource.Pause();
        _querTocar = false;
    }

    /// <summary>Presses ▶ (nothing without a track).</summary>
    public void Tocar() => OnPlayButtonClicked();

    /// <summary>
    /// Loads a track of the playlist straight from its file (no cache copy: the file is the player's own) and,
    /// with <paramref name="tocar"/>, plays it once loaded. <paramref name="falhou"/> hears a file that is missing
    /// or does not decode; the track on the player then stays as it was.
    /// </summary>
    public void TocarArquivo(string path, bool tocar, Action<string>? falhou = null) => StartRoutine(CarregarFaixa(path, tocar, falhou));

    private IEnumerator CarregarFaixa(string path, bool tocar, Action<string>? falhou)
    {
        if (!File.Exists(path))
        {
            Log.Error(NotFoundPrefix + path);
            falhou?.Invoke("arquivo não encontrado");
            yield break;
        }
        _pendingCopy?.Cancel();
        int generation = ++_loadGeneration;
        _loadPending = true;
        try
        {
            using var request = AudioRequests.GetAudioClip("file://" + path, AudioType.Mpeg);
            yield return request;
            if (generation != _loadGeneration)
                yield break; // a newer pick took over
            if (request.Result != AudioRequestResult.Success || request.Clip is null)
            {
                Log.Error(LoadErrorPrefix + request.Error);
                falhou?.Invoke(request.Error ?? "falha ao carregar");
                yield break;
            }
            Carregou(request.Clip, path);
        }
        finally
        {
            if (generation == _loadGeneration)
                _loadPending = false;
        }
        if (tocar)
            OnPlayButtonClicked();
    }

    private void Carregou(AudioClip clip, string path)
    {
        _querTocar = false;
        audioSource.Clip = clip;
        audioLoaded = true;
        s_faixa = clip;
        s_nomeFaixa = NomeParaMostrar(path);
        if (nomeArquivo is not null)
            nomeArquivo.Text = s_nomeFaixa;
        Log.Info(LoadedLog);
        statusText.Text = StatusLoaded;
        playButton.Interactable = true;
        pauseButton.Interactable = false;
    }

    private IEnumerator AbrirSeletor()
    {
        var request = new PedidoSeletor(this);
        var template = Assets.Load<Template>(FilePickerWindow.TemplateName)
            ?? throw new InvalidOperationException("o modelo da janela do seletor de arquivos não está registrado");
        request.Janela = template.Instantiate(Owner.Host, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        request.Janela.Name = FilePickerWindow.TemplateName;
        yield return null;

        var filters = new[] { new FileFilter(FilterName, new[] { ".mp3" }) };
        int selected = FilePickerWindow.FindFilter(filters, ".wav");
        var links = new List<QuickLink>();
        FilePickerWindow.TryAddQuickLink(links, null, "Áudio", "audio-icon",
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Owner.Host.Services.FilePicker.Show(new FilePickerRequest
        {
            Title = Title,
            SubmitText = SubmitText,
            Filters = filters,
            ShowAllFilesFilter = true,
            SelectedFilter = selected >= 0 ? selected : 0,
            ExcludedExtensions = ExcludedExtensions,
            QuickLinks = links,
            FilesAndFolders = true,
            AllowMultiple = true,
        }, request.OnSuccess, request.OnCancel);
    }

    private void OnPicked(PedidoSeletor request, IReadOnlyList<string> paths)
    {
        audioFilePath = paths[0];
        if (!Owner.Host.Services.FilePicker.FileExists(audioFilePath))
        {
            // It may exist all the same: say what really stands in the way where that is known.
            string? local = InGameFilePicker.LocalPath(audioFilePath);
            var problem = local is null ? SafeFileError.NotFound : SafeFile.Probe(local, out _);
            if (problem is SafeFileError.BadName or SafeFileError.LinkLoop or SafeFileError.AccessDenied or SafeFileError.NameTooLong)
                Log.Error(LoadErrorPrefix + SafeFile.Describe(problem) + ": " + audioFilePath);
            else
                Log.Error(NotFoundPrefix + audioFilePath);
            return;
        }
        _pendingCopy?.Cancel();
        StartRoutine(LoadAudioClip(audioFilePath, ++_loadGeneration));
        SceneObject.Destroy(request.Janela);
    }

    private IEnumerator LoadAudioClip(string path, int generation)
    {
        _loadPending = true;
        try
        {
            string cache = Owner.Host.CacheDirectory;
            var copy = AudioRequests.CopyToCache(path, cache + "/" + CacheFileName);
            _pendingCopy = copy;
            yield return copy;
            if (_pendingCopy == copy)
                _pendingCopy = null;
            if (generation != _loadGeneration)
                yield break; // a newer pick took over
            if (!copy.Succeeded)
            {
                Log.Error(LoadErrorPrefix + copy.Error);
                yield break;
            }

            using var request = AudioRequests.GetAudioClip("file://" + cache + "/" + CacheFileName, AudioType.Mpeg);
            yield return request;
            if (generation != _loadGeneration)
                yield break;
            // Only a decoded clip counts as loaded: a file that is not audio must not read "Carregado".
            if (request.Result != AudioRequestResult.Success || request.Clip is null)
            {
                Log.Error(LoadErrorPrefix + request.Error);
                yield break;
            }
            Carregou(request.Clip, path);
        }
        finally
        {
            if (generation == _loadGeneration)
                _loadPending = false;
        }
    }

    /// <summary>One press of the open button: its picker window and its two handlers.</summary>
    private sealed class PedidoSeletor
    {
        private readonly AudioPlayer _dono;

        public PedidoSeletor(AudioPlayer dono)
        {
            _dono = dono;
            OnSuccess = paths => _dono.OnPicked(this, paths);
            OnCancel = () => SceneObject.Destroy(Janela);
        }

        public SceneObject? Janela { get; set; }

        public Action<IReadOnlyList<string>> OnSuccess { get; }

        public Action OnCancel { get; }
    }
}
