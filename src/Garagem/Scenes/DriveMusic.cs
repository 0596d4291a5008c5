using System.Numerics;
using Garagem.Audio;
using Garagem.Content;
using Garagem.Platform.Audio;
using Garagem.Platform.Rendering;
using Garagem.Platform.Services;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.Scenes;

/// <summary>The driving scene's music: the player panel, its audio source, the muffle button, and the speakers of the trunk's sound boxes.</summary>
internal static class DriveMusic
{
    public const string SourceName = "Musica";
    public const string PanelName = "PainelMusica";

    /// <summary>Cone travel per unit of band volume in the scene, in metres (the script's own 1 mm would not show).</summary>
    public const float ConeExcursion = 0.03f;

    /// <summary>LED intensity factor: at 60 frames a second a loud band gives an intensity of 2.</summary>
    public const float LedVelocity = 60f;

    /// <summary>Builds the music source and its panel on the canvas.</summary>
    public static AudioPlayer Build(Host host, SceneObject canvas)
    {
        FilePickerWindow.Register(host);
        AudioIcon.Register(host);
        // A source kept from the last drive ("Música fora do carro") is taken back with its track still playing.
        var source = host.Find(SourceName) is { KeptAlive: true } kept && kept.GetComponent<AudioSource>() is { } keptSource
            ? keptSource
            : NewSource(host);

        // Placed with the rest of the HUD by its layout; folds to its title bar. The playlist's row makes it taller.
        var (_, c) = UiKit.Foldable(canvas, PanelName, "Música", 0, 500f, 186f);
        var status = UiKit.Label(c, "Status", AudioPlayer.StatusNothing, Anchor.TopLeft, 16f, 44f, 400f, 26f, 20f, TextAlign.Left);
        var fileName = UiKit.Label(c, "NomeArquivo", "", Anchor.TopRight, -116f, 8f, 260f, 28f, 18f, TextAlign.Right,
            new Rgba(0.78f, 0.8f, 0.84f));
        var warning = UiKit.Label(c, "AvisoLista", "", Anchor.TopLeft, 16f, 70f, 470f, 20f, 14f, TextAlign.Left,
            Rgba.Hex("#FFCC80"));
        var open = UiKit.Button(c, "AbrirMusica", "Abrir…", Anchor.BottomLeft, 16f, -52f, 104f, 44f, UiKit.Blue, null, 22f);
        var play = UiKit.Button(c, "Play", "▶", Anchor.BottomLeft, 128f, -52f, 66f, 44f, UiKit.Green, null, 26f);
        var pause = UiKit.Button(c, "Pause", "Pausa", Anchor.BottomLeft, 202f, -52f, 80f, 44f, UiKit.Dark, null, 20f);
        // Wide enough for either caption: "Abafar" while full, "Tirar abafado" while muffled.
        var muffle = UiKit.Button(c, "Abafar", Abafador.LegendaTirarAbafado, Anchor.BottomLeft, 290f, -52f, 124f, 44f, UiKit.Red, null, 19f);
        play.Interactable = false;
        pause.Interactable = false;

        var holder = new SceneObject(host, "PlayerDeMusica");
        var player = holder.AddComponent<AudioPlayer>();
        player.audioSource = source;
        player.statusText = status;
        player.playButton = play;
        player.pauseButton = pause;
        player.abrirMusica = open;
        player.nomeArquivo = fileName;
        open.OnClick.AddListener(player.OnLoadButtonClicked);

        // The playlist's row: a folder, more files, back, next, shuffle and repeat.
        var list = holder.AddComponent<ListaDeMusicas>();
        list.Player = player;
        list.Posicao = fileName;
        list.Aviso = warning;
        UiKit.Button(c, "PastaMusicas", "Pasta…", Anchor.BottomLeft, 16f, -6f, 88f, 40f, UiKit.Blue, list.EscolherPasta, 19f);
        UiKit.Button(c, "AdicionarMusicas", "Adicionar…", Anchor.BottomLeft, 110f, -6f, 110f, 40f, UiKit.Blue, list.AdicionarArquivos, 19f);
        UiKit.Button(c, "FaixaAnterior", "|◀", Anchor.BottomLeft, 226f, -6f, 46f, 40f, UiKit.Dark, list.Anterior, 19f);
        UiKit.Button(c, "ProximaFaixa", "▶|", Anchor.BottomLeft, 278f, -6f, 46f, 40f, UiKit.Dark, list.Proxima, 19f);
        var shuffle = UiKit.Button(c, "Aleatorio", "Em ordem", Anchor.BottomLeft, 330f, -6f, 78f, 40f, UiKit.Dark, list.TrocarAleatorio, 15f);
        var repeat = UiKit.Button(c, "Repetir", "Rep. todas", Anchor.BottomLeft, 414f, -6f, 72f, 40f, UiKit.Dark, list.TrocarRepetir, 14f);
        list.Aleatorio = shuffle;
        list.Repetir = repeat;

        var abafador = holder.AddComponent<Abafador>();
        abafador.Audio = source;
        abafador.Botao = muffle;
        return player;
    }

    private static AudioSource NewSource(Host host)
    {
        var obj = new SceneObject(host, SourceName);
        var source = obj.AddComponent<AudioSource>();
        source.Bus = AudioBus.Music;
        // A track plays once: short and long files end alike, and the player then shows ▶ again.
        source.Loop = false;
        obj.AddComponent<MusicaForaDoCarro>();
        return source;
    }

    /// <summary>The car's own sounds: the engine following the revs, and the indicator's tick.</summary>
    public static void AddCarSounds(CarRig rig)
    {
        var root = rig.Root;
        if (root.GetComponent<Garagem.Driving.ControleCarro>() is { } control)
        {
            var motor = root.AddComponent<SomMotor>();
            motor.Controle = control;
            motor.Carro = rig.Definition;
        }
        if (root.GetComponent<Garagem.CarBody.Leds>() is { } leds)
            root.AddComponent<TiquePisca>().Luzes = leds;
    }

    /// <summary>
    /// Gives each sound box of a car a speaker script. The cone hangs from a mount whose up axis is the speaker's
    /// axis, so the script's up-and-down motion pushes the cone in and out; the LED gets a small light.
    /// </summary>
    public static void AddSpeakers(Host host, CarRig rig)
    {
        var speakers = new AudioSourceGetSpectrumDataExample[rig.SoundBoxes.Length];
        for (int b = 0; b < rig.SoundBoxes.Length; b++)
        {
            var box = rig.SoundBoxes[b];
            var cone = rig.SoundBoxCones[b];
            var mount = new SceneObject(host, "SuporteCone", box);
            mount.Transform.LocalPosition = cone.Transform.LocalPosition;
            var axisUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            mount.Transform.LocalRotation = cone.Transform.LocalRotation * axisUp;
            cone.Transform.SetParent(mount.Transform);
            cone.Transform.LocalPosition = Vector3.Zero;
            cone.Transform.LocalRotation = Quaternion.Conjugate(axisUp);

            var led = rig.SoundBoxLeds[b].AddComponent<Light>();
            led.Kind = LightKind.Point;
            led.Color = Rgba.Hex("#FF3D00");
            led.Range = 1.5f;
            led.Intensity = 0f;

            var speaker = box.AddComponent<AudioSourceGetSpectrumDataExample>();
            speaker.speaker = cone;
            speaker.Led = led;
            speaker.excursion = ConeExcursion;
            speaker.VelocityLed = LedVelocity;
            // The cone moves with what the system plays, not with what the camera hears of it.
            speaker.OuvirSistema = true;
            speakers[b] = speaker;
        }
        // The car's own build (bought in the showroom) drives the music, the cones and the LEDs.
        var system = rig.Root.AddComponent<SoundShop.SistemaDeSom>();
        system.Construcao = host.GetSystem<SoundShop.SoundBoxBuilds>().Get(PaintShop.CarId.Of(rig.Definition));
        system.AltoFalantes = speakers;
        system.NomeDaMusica = SourceName;
        // Heard from the camera: through the shut or open panels, or the interior mix from the bonnet view.
        var outside = rig.Root.AddComponent<MixagemExterna>();
        outside.NomeDaMusica = SourceName;
        outside.Paineis = rig.Panels;
    }
}
