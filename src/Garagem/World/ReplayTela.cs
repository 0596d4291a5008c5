/*
 * Films a replay by reacting to the replay player's Posed event. Abrir borrows the driving camera,
 * switches off the scripts that steer it and hides the HUD; Fechar gives back what Abrir saved.
 * Between the two, OnPosed runs after the cars are placed, moves the camera for the current view
 * and refreshes the time read-out. The button and slider handlers change the player's state or the
 * view fields, and the next OnPosed shows the result. While photo mode is active, OnPosed leaves
 * the camera alone.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Replay;
using Garagem.Scenes;

namespace Garagem.World;

/// <summary>
/// The replay's bar, opened from the pause menu: play and pause, 0.25×–2×, a bar to scrub the kept minute, the
/// cameras (chase, fixed cameras beside the road that take over as the car passes, free) and a jump into photo mode
/// at the moment shown. The game stays paused; leaving goes back to the pause menu with the scene as it was.
/// </summary>
public sealed class ReplayTela : Script
{
    public static readonly float[] Velocidades = { 0.25f, 0.5f, 1f, 1.5f, 2f };

    /// <summary>
    /// The numeric values index s_viewNames, and ProximaCamera wraps by that array's length, so a
    /// new view needs its name at the same position there.
    /// </summary>
    public enum Vista
    {
        Perseguicao,
        BeiraDaEstrada,
        Livre,
    }

    private static readonly string[] s_viewNames = { "Câmera: perseguição", "Câmera: beira da estrada", "Câmera: livre" };

    public SceneObject? Barra;
    public Button? BotaoTocar, BotaoCamera;
    public Label? TextoVelocidade, TextoTempo;
    public Slider? Linha;
    public MenuDePausa? Menu;
    public ModoFoto? Foto;

    private readonly CameraLivre _free = new();
    private readonly CachedText _timeText = new(), _speedText = new();
    private ReplayPlayer? _player;
    private Camera? _camera;
    private CameraCarro? _chase;
    private SceneObject? _hud;
    private CarParts? _car;
    /// <summary>
    /// _eye is the smoothed chase position before obstacles are considered; _savedPosition is where
    /// the camera stood before the replay.
    /// </summary>
    private Vector3 _savedPosition, _eye;
    private Quaternion _savedRotation;
    /// <summary>
    /// False when _eye is out of date, which makes the next chase pose jump to its place instead of
    /// gliding there from an old one.
    /// </summary>
    private bool _placed;
    /// <summary>
    /// True while ShowTime itself writes the scrub bar, so Arrastar can tell that write from a
    /// drag.
    /// </summary>
    private bool _settingBar;
    private int _speed = 2;
    private int _roadside = -1;

    public bool Ativo { get; private set; }

    public Vista VistaAtual { get; private set; }

    /// <summary>The roadside camera filming now (index into <see cref="RoadsideCameras.All"/>), or −1.</summary>
    public int CameraDaEstrada => _roadside;

    protected override void OnCreated()
    {
        _player = Owner.Host.GetSystem<ReplayPlayer>();
        _player.Posed += OnPosed;
    }

    protected override void OnDestroyed()
    {
        // The event holds a reference to this script, so without this a destroyed screen would
        // still be called on each pose.
        if (_player is not null)
            _player.Posed -= OnPosed;
    }

    /// <summary>Starts the replay over the paused scene; false with nothing kept or no driving camera.</summary>
    public bool Abrir()
    {
        var host = Owner.Host;
        // Checked before Begin, so a refusal here leaves no replay started and nothing to undo.
        if (Ativo || host.FindScript<CameraCarro>() is not { } chase || chase.Owner.GetComponent<Camera>() is not { } camera)
            return false;
        if (!_player!.Begin())
            return false;
        _chase = chase;
        _camera = camera;
        _savedPosition = camera.Transform.Position;
        _savedRotation = camera.Transform.Rotation;
        chase.Enabled = false;
        if (chase.Orbita is { } orbit)
            orbit.Enabled = false;
        Foto?.HoldCar(true);
        _car = PlayerCar();
        _hud = SceneObject.Find("JogoCanvas");
        _hud?.SetActive(false);
        // _speed is not reset between openings, so the last chosen pace applies again.
        _player.Speed = Velocidades[_speed];
        _placed = false;
        _roadside = -1;
        // Must be set before the OnPosed call below, which returns at once while this is false;
        // that call frames the first picture without waiting for the next event.
        Ativo = true;
        Barra?.SetActive(true);
        ShowControls();
        OnPosed();
        return true;
    }

    /// <summary>Ends the replay: the cars, the camera and the panels as they were, and the pause menu again.</summary>
    public void Fechar()
    {
        if (!Ativo)
            return;
        // Cleared before Finish, so a pose raised while the cars are put back cannot move the
        // camera.
        Ativo = false;
        Barra?.SetActive(false);
        _player!.Finish();
        if (_camera is { IsDestroyed: false } camera)
        {
            camera.Transform.Position = _savedPosition;
            camera.Transform.Rotation = _savedRotation;
        }
        Foto?.HoldCar(false);
        _hud?.SetActive(true);
        if (_chase is { IsDestroyed: false } chase)
        {
            chase.Enabled = true;
            // The orbit script comes back only in orbit mode; enabling it regardless would let it
            // act in a mode that does not use it.
            if (chase.Orbita is { } orbit)
                orbit.Enabled = chase.ModoAtual == CameraCarro.Modo.Orbita;
        }
        Menu?.VoltarAoPausa();
    }

    public void TocarPausar()
    {
        var p = _player!;
        // At the end, play starts the minute again.
        if (!p.Playing && p.Time >= p.End)
            p.Seek(p.Start);
        p.Playing = !p.Playing;
        ShowControls();
    }

    public void MaisRapido() => SetSpeed(_speed + 1);

    public void MaisDevagar() => SetSpeed(_speed - 1);

    private void SetSpeed(int index)
    {
        // Stops at the ends instead of wrapping: from index 4 (2×) a faster step stays at 4, from
        // 0 (0.25×) a slower one stays at 0.
        _speed = Math.Clamp(index, 0, Velocidades.Length - 1);
        _player!.Speed = Velocidades[_speed];
        ShowControls();
    }

    public void ProximaCamera()
    {
        VistaAtual = (Vista)(((int)VistaAtual + 1) % s_viewNames.Length);
        // The free camera starts from the picture on screen, so switching to it causes no jump.
        if (VistaAtual == Vista.Livre && _camera is { } camera)
            _free.Comecar(camera.Transform.Position, camera.Transform.Rotation);
        _placed = false;
        _roadside = -1;
        ShowControls();
    }

    /// <summary>The scrub bar moved under the player's hand.</summary>
    public void Arrastar()
    {
        if (_settingBar || Linha is null || !Ativo)
            return;
        _player!.SeekProgress(Linha.Value);
        // A seek can move the car far in one step, so the chase eye is placed afresh rather than
        // swept across the map.
        _placed = false;
    }

    /// <summary>Photo mode at the moment shown.</summary>
    public void ModoFoto()
    {
        if (!Ativo || Foto is null)
            return;
        _player!.Playing = false;
        // Hidden before photo mode opens and shown again if it refuses; after a successful
        // opening, VoltarDaFoto brings it back.
        Barra?.SetActive(false);
        if (!Foto.Abrir(World.ModoFoto.Origem.Replay))
            Barra?.SetActive(true);
    }

    /// <summary>Back from photo mode opened here.</summary>
    public void VoltarDaFoto()
    {
        if (!Ativo)
            return;
        Barra?.SetActive(true);
        _placed = false;
        ShowControls();
    }

    /// <summary>
    /// Prefers the recorded car tagged as the player, then the first recorded one; null when none
    /// was recorded, and OnPosed then leaves the camera where it is.
    /// </summary>
    private CarParts? PlayerCar()
    {
        var recorder = Owner.Host.GetSystem<ReplayRecorder>();
        for (int i = 0; i < recorder.CarCount; i++)
            if (recorder.PartsAt(i).Car.Owner.Tag == DriveScene.PlayerTag)
                return recorder.PartsAt(i);
        return recorder.CarCount > 0 ? recorder.PartsAt(0) : null;
    }

    // After the replay placed the cars this frame: the camera films the player's car.
    private void OnPosed()
    {
        if (!Ativo || Foto is { Ativo: true } || _camera is not { IsDestroyed: false } camera || _car is not { Alive: true } car)
            return;
        // Real time, because the game clock is paused during a replay and the camera must still
        // move.
        float dt = Owner.Host.Clock.RealFrameSeconds;
        var t = car.Root;
        var target = t.Position + new Vector3(0f, 1.2f, 0f);
        switch (VistaAtual)
        {
            case Vista.Perseguicao:
            {
                var forward = t.Forward;
                forward.Y = 0f;
                // With the car pointing almost straight up or down, its flattened direction has
                // nearly no length and cannot be normalized, so the world's z axis stands in.
                forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
                var desired = target - forward * 6.5f + new Vector3(0f, 1.2f, 0f);
                // Exponential smoothing keeps the same feel at different frame rates, and the
                // speed factor ties the lag to replay time: at 1/60 s the eye covers about 10 % of
                // the gap at 1× and 18 % at 2×. At pause it still settles.
                _eye = _placed ? Vector3.Lerp(_eye, desired, 1f - MathF.Exp(-6f * dt * _player!.Speed)) : desired;
                _placed = true;
                // Only the camera gets the unblocked position; _eye keeps the free one, so an
                // obstacle does not disturb the smoothing.
                camera.Transform.Position = _chase is { } chase ? chase.Unblocked(target, _eye) : _eye;
                camera.Transform.Rotation = CameraOrbita.LookRotation(target - camera.Transform.Position);
                break;
            }
            case Vista.BeiraDaEstrada:
            {
                var eyes = RoadsideCameras.All();
                _roadside = RoadsideCameras.Choose(eyes, t.Position, _roadside);
                // With no camera chosen, the picture stays where it was.
                if (_roadside >= 0)
                {
                    camera.Transform.Position = eyes[_roadside];
                    camera.Transform.Rotation = CameraOrbita.LookRotation(target - eyes[_roadside]);
                }
                break;
            }
            default:
                _free.Atualizar(Owner.Host, dt, target, null);
                camera.Transform.Position = _free.Posicao;
                camera.Transform.Rotation = _free.Rotacao;
                break;
        }
        ShowTime();
    }

    private void ShowTime()
    {
        var p = _player!;
        if (Linha is not null)
        {
            _settingBar = true;
            Linha.Value = p.Progress;
            _settingBar = false;
        }
        // Time is shown relative to the end: 47.26 s of 60 gives −12.74, rounded to "-12.7 s", and
        // the end itself reads 0.0.
        if (TextoTempo is not null)
            TextoTempo.Text = _timeText.Format(MathF.Round((float)(p.Time - p.End) * 10f) / 10f, "{0:0.0} s");
        if (BotaoTocar is not null)
            BotaoTocar.Caption = p.Playing ? "Pausar" : "Tocar";
    }

    private void ShowControls()
    {
        if (TextoVelocidade is not null)
            TextoVelocidade.Text = _speedText.Format(Velocidades[_speed], "{0:0.##}×");
        if (BotaoCamera is not null)
            BotaoCamera.Caption = s_viewNames[(int)VistaAtual];
        if (Ativo)
            ShowTime();
    }
}
