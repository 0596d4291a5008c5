using System.Globalization;
using System.Numerics;
using Garagem.Driving;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Replay;
using Garagem.Scenes;
using Garagem.Settings;

namespace Garagem.World;

/// <summary>
/// Photo mode, from the pause menu, the replay or the photo action while driving: the game stands still (the cars held
/// as the replay last kept them, lamps and doors as they were), the driving panels hide, and a free camera starts where
/// the chase camera was. The side panel sets the field of view, roll, hour, exposure, depth of field and a filter, and
/// "Salvar foto" writes the scene alone into the data folder's fotos/, at the window's size or at 3840×2160.
/// </summary>
public sealed class ModoFoto : Script
{
    public const int BigWidth = 3840;
    public const int BigHeight = 2160;
    public const float MinFov = 15f;
    public const float MaxFov = 100f;
    public const float MaxRoll = 30f;

    public enum Origem
    {
        Direcao,
        Pausa,
        Replay,
    }

    private static readonly string[] s_filterNames = { "Nenhum", "Preto e branco", "Sépia", "Vívido" };

    public SceneObject? Painel;
    public Slider? Fov, Rolagem, Hora, Exposicao;
    public Label? TextoFov, TextoRolagem, TextoHora, TextoExposicao, Aviso;
    public Button? BotaoFoco, BotaoFiltro, BotaoTamanho;

    public MenuDePausa? Menu;
    public ReplayTela? Replay;

    private readonly CameraLivre _free = new();
    private readonly CachedText _fovText = new(), _rollText = new(), _evText = new();
    private Camera? _camera;
    private CameraCarro? _chase;
    private MotoristaJogador? _driver;
    private bool _driverWasOn;
    private SceneObject? _hud;
    private Vector3 _savedPosition;
    private Quaternion _savedRotation;
    private float _savedFov;
    private bool _startedReplay;
    private bool _refreshing;
    private bool _holdsScope;
    private ScreenCapture? _capture;

    public bool Ativo { get; private set; }

    public Origem De { get; private set; }

    public float CampoDeVisao { get; private set; } = 60f;

    public float Rolamento { get; private set; }

    public bool Foco { get; private set; }

    public PhotoFilter Filtro { get; private set; }

    /// <summary>Saves at 3840×2160 instead of the window's size.</summary>
    public bool Grande { get; private set; }

    public CameraLivre Camera => _free;

    protected override void OnCreated()
    {
        _capture = Owner.Host.GetSystem<ScreenCapture>();
        _capture.Finished += OnSaved;
    }

    protected override void OnDestroyed()
    {
        if (_capture is not null)
            _capture.Finished -= OnSaved;
    }

    /// <summary>Photo mode is there only in the driving scenes, where there is a car to look at.</summary>
    public bool Disponivel => Owner.Host.FindScript<CameraCarro>() is not null;

    /// <summary>Opens photo mode; false where there is no driving camera.</summary>
    public bool Abrir(Origem from)
    {
        var host = Owner.Host;
        if (Ativo || host.FindScript<CameraCarro>() is not { } chase || chase.Owner.GetComponent<Camera>() is not { } camera)
            return false;
        De = from;
        _chase = chase;
        _camera = camera;
        _savedPosition = camera.Transform.Position;
        _savedRotation = camera.Transform.Rotation;
        _savedFov = camera.FieldOfViewDegrees;
        CampoDeVisao = _savedFov;
        Rolamento = 0f;
        host.Clock.TimeScale = 0f;
        var player = host.GetSystem<ReplayPlayer>();
        _startedReplay = false;
        if (!player.Active && player.Begin())
        {
            _startedReplay = true;
            player.Seek(player.End);
        }
        player.Playing = false;
        chase.Enabled = false;
        if (chase.Orbita is { } orbit)
            orbit.Enabled = false;
        HoldCar(true);
        _free.Comecar(camera.Transform.DrawnPosition, camera.Transform.DrawnRotation);
        _hud = SceneObject.Find("JogoCanvas");
        _hud?.SetActive(false);
        Ativo = true;
        Painel?.SetActive(true);
        if (Aviso is not null)
            Aviso.Text = "";
        Refresh();
        return true;
    }

    /// <summary>Leaves photo mode for wherever it was opened from.</summary>
    public void Sair()
    {
        if (!Ativo)
            return;
        Ativo = false;
        var host = Owner.Host;
        Painel?.SetActive(false);
        host.GetSystem<PhotoLook>().Clear();
        if (_camera is { IsDestroyed: false } camera)
        {
            camera.FieldOfViewDegrees = _savedFov;
            camera.Transform.Position = _savedPosition;
            camera.Transform.Rotation = _savedRotation;
        }
        if (_startedReplay)
            host.GetSystem<ReplayPlayer>().Finish();
        _startedReplay = false;
        switch (De)
        {
            case Origem.Replay:
                Replay?.VoltarDaFoto();
                break;
            case Origem.Pausa:
                RestoreDriving();
                Menu?.VoltarAoPausa();
                break;
            default:
                RestoreDriving();
                Menu?.Continuar();
                break;
        }
    }

    private void RestoreDriving()
    {
        HoldCar(false);
        _hud?.SetActive(true);
        if (_chase is { IsDestroyed: false } chase)
        {
            chase.Enabled = true;
            if (chase.Orbita is { } orbit)
                orbit.Enabled = chase.ModoAtual == CameraCarro.Modo.Orbita;
        }
    }

    /// <summary>
    /// The player's keys leave the car while the scene is held (no reset, no lamps switched under the camera); the
    /// driving actions stay live so the photo action can close photo mode.
    /// </summary>
    internal void HoldCar(bool hold)
    {
        var host = Owner.Host;
        var actions = host.GetSystem<InputActions>();
        if (hold)
        {
            _driver ??= host.FindScript<MotoristaJogador>();
            if (!_holdsScope)
            {
                // Only the player's own driver comes back on closing: under a scripted driver it stays off, or the
                // two would drive one car.
                _driverWasOn = _driver is { Enabled: true };
                actions.HoldScope(ActionScope.Driving);
            }
            if (_driver is not null)
                _driver.Enabled = false;
            _holdsScope = true;
        }
        else
        {
            if (_driverWasOn && _driver is { IsDestroyed: false } driver)
                driver.Enabled = true;
            _driverWasOn = false;
            if (_holdsScope)
                actions.ReleaseScope(ActionScope.Driving);
            _holdsScope = false;
        }
    }

    public void MudarFov()
    {
        if (!_refreshing && Fov is not null)
            CampoDeVisao = Fov.Value;
    }

    public void MudarRolagem()
    {
        if (!_refreshing && Rolagem is not null)
            Rolamento = Rolagem.Value;
    }

    public void MudarHora()
    {
        if (!_refreshing && Hora is not null)
            Owner.Host.GetSystem<TempoDoDia>().Hora = Hora.Value;
    }

    public void MudarExposicao()
    {
        if (!_refreshing && Exposicao is not null)
            Owner.Host.GetSystem<PhotoLook>().Exposure = Exposicao.Value;
    }

    public void AlternarFoco()
    {
        Foco = !Foco;
        Refresh();
    }

    public void ProximoFiltro()
    {
        Filtro = (PhotoFilter)(((int)Filtro + 1) % s_filterNames.Length);
        Refresh();
    }

    public void AlternarTamanho()
    {
        Grande = !Grande;
        Refresh();
    }

    /// <summary>Asks for the photo: the scene alone, drawn off-screen; the path it will have, or null while one is pending.</summary>
    public string? SalvarFoto()
    {
        var host = Owner.Host;
        var capture = host.GetSystem<ScreenCapture>();
        if (capture.Pending is not null)
            return null;
        string folder = Path.Combine(host.DataDirectory, FotoDaTela.Folder);
        string stem = "garagem-foto-" + host.Time.GetLocalNow().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        bool asked = Grande ? capture.RequestScene(path, BigWidth, BigHeight) : capture.RequestScene(path, 0, 0);
        if (!asked)
            return null;
        if (Aviso is not null)
            Aviso.Text = "Salvando…";
        return path;
    }

    private void OnSaved(string path, string? error)
    {
        if (!Ativo || Aviso is null)
            return;
        Aviso.Text = error is null ? "Foto salva em " + path : "Não foi possível salvar a foto";
    }

    protected override void OnFrame()
    {
        var host = Owner.Host;
        if (!Ativo)
        {
            var actions = host.FindSystem<InputActions>();
            if (actions is not null && actions.Pressed(ControlAction.ModoFoto) && !host.Clock.Paused && Menu is { Pausado: false })
                Abrir(Origem.Direcao);
            return;
        }
        if (host.GetSystem<InputActions>().Pressed(ControlAction.ModoFoto) && De == Origem.Direcao)
        {
            Sair();
            return;
        }
        if (_camera is not { IsDestroyed: false } camera)
        {
            Sair();
            return;
        }
        var car = FindCar();
        var carPosition = car is null ? _savedPosition : car.Transform.Position + new Vector3(0f, 0.8f, 0f);
        _free.Atualizar(host, host.Clock.RealFrameSeconds, carPosition, null);
        camera.Transform.Position = _free.Posicao;
        camera.Transform.Rotation = _free.Rotacao * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rolamento * Rotations.DegreesToRadians);
        camera.FieldOfViewDegrees = CampoDeVisao;
        var look = host.GetSystem<PhotoLook>();
        look.Filter = Filtro;
        look.Exposure = Exposicao?.Value ?? 0f;
        // Focused on the car: the distance from the eye to the middle of its body.
        look.FocusDistance = Foco && car is not null ? Vector3.Distance(_free.Posicao, carPosition) : 0f;
        ShowValues();
    }

    private ControleCarro? _car;

    // Looked up once per opening: the tag search makes an array.
    private ControleCarro? FindCar()
    {
        if (_car is { IsDestroyed: false })
            return _car;
        var found = Owner.Host.FindWithTag(DriveScene.PlayerTag);
        _car = found.Length > 0 ? found[0].GetComponent<ControleCarro>() : null;
        return _car;
    }

    private void Refresh()
    {
        _refreshing = true;
        try
        {
            if (Fov is not null)
                Fov.Value = CampoDeVisao;
            if (Rolagem is not null)
                Rolagem.Value = Rolamento;
            if (Hora is not null)
                Hora.Value = Owner.Host.GetSystem<TempoDoDia>().Hora;
            if (Exposicao is not null)
                Exposicao.Value = Owner.Host.GetSystem<PhotoLook>().Exposure;
        }
        finally
        {
            _refreshing = false;
        }
        if (BotaoFoco is not null)
            BotaoFoco.Caption = Foco ? "Foco no carro: sim" : "Foco no carro: não";
        if (BotaoFiltro is not null)
            BotaoFiltro.Caption = "Filtro: " + s_filterNames[(int)Filtro];
        if (BotaoTamanho is not null)
            BotaoTamanho.Caption = Grande ? "Tamanho: 3840×2160" : "Tamanho: janela";
        ShowValues();
    }

    private void ShowValues()
    {
        if (TextoFov is not null)
            TextoFov.Text = _fovText.Format(MathF.Round(CampoDeVisao), "{0:0}°");
        if (TextoRolagem is not null)
            TextoRolagem.Text = _rollText.Format(MathF.Round(Rolamento), "{0:0}°");
        if (TextoHora is not null)
        {
            // Whole minutes, shown as hh:mm.
            float h = Owner.Host.GetSystem<TempoDoDia>().Hora;
            float minutes = MathF.Floor(h * 60f);
            TextoHora.Text = HourText(minutes);
        }
        if (TextoExposicao is not null)
            TextoExposicao.Text = _evText.Format(MathF.Round((Exposicao?.Value ?? 0f) * 10f) / 10f, "{0:+0.0;-0.0;0.0} EV");
    }

    private float _hourShown = -1f;
    private string _hourString = "";

    private string HourText(float minutes)
    {
        if (minutes != _hourShown)
        {
            _hourShown = minutes;
            int m = (int)minutes;
            _hourString = (m / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (m % 60).ToString("00", CultureInfo.InvariantCulture);
        }
        return _hourString;
    }
}
